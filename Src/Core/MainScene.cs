using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>Builds the main scene in code: the game, its managers, the camera and the four menus.</summary>
public static class MainScene
{
    public static void Build()
    {
        var gameObject = new GameObject("Game");
        var stateMachine = gameObject.AddComponent<GameStateMachine>();
        var gestures = gameObject.AddComponent<GestureHub>();
        gameObject.AddComponent<GameAudio>();

        new GameObject("DataManager").AddComponent<DataManager>();

        var resources = new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
        resources.mapCount = LoadMapCount();
        // the first maps teach the game: after the last map the draw leaves them out
        resources.ignoreFirstMapRandom = resources.mapCount?.ignoreFirstMapRandom ?? 0;

        new GameObject("Player").AddComponent<Player>();
        new GameObject("Shortcut").AddComponent<Shortcut>();

        var camObject = new GameObject("Cam") { tag = "MainCamera" };
        camObject.transform.localPosition = new Vector3(0f, 0f, -10f);
        var cam = camObject.AddComponent<Cam>();
        cam.kvCamera = camObject.AddComponent<Camera>();
        // grass, like the ground of every map, so the screen around a map never shows another colour
        cam.kvCamera.backgroundColor = Palette.Grass;
        cam.cineCam = camObject.AddComponent<CameraFollow>();

        var indicators = BuildIndicators(cam.kvCamera);
        // the arrows belong to play: over the home screen or a result card they would only clutter it
        stateMachine.onStateChanged += s => indicators.SetActive(s == States.Playing);
        var menus = MenuBuilder.Build();
        MenuBuilder.BuildLevelList((RectTransform)menus.home.transform);
        // fresh proven towns, after the list's last level, when something proves them
        if (GamePorts.current.towns is not null) LevelList.openEndless = EndlessTowns.Open;

        var game = gameObject.AddComponent<Game>();
        game._stateMachine = stateMachine;
        game.gestureScript = gestures;
        game.menuHome = menus.home;
        game.menuGame = menus.game;
        game.menuLose = menus.lose;
        game.menuWin = menus.win;
        if (Application.launch.autoplay) GamePorts.current.demo?.Attach(gameObject);
    }

    /// <summary>The off-screen indicators on their own layer, under the menus; they keep clear of the HUD's top rows.</summary>
    private static GameObject BuildIndicators(Camera camera)
    {
        var canvas = UIFactory.CreateCanvas("Indicators");
        canvas.gameObject.SetActive(false);
        var indicators = canvas.gameObject.AddComponent<OffscreenIndicators>();
        indicators.worldCamera = camera;
        indicators.defaultIcon = GameSprites.Indicator;
        indicators.indicatorPrefab = new IndicatorTemplate();
        indicators.paddingLeft = indicators.paddingRight = 56f;
        indicators.paddingBottom = 240f; // above the banner ad strip
        indicators.paddingTop = 470f;
        // a pin over a target the player can already see would only hide it
        indicators.insideHideBorder = 0f;
        return canvas.gameObject;
    }

    /// <summary>The map count of the build, as the current world's resources hold it; null when there is none.</summary>
    public static MapCount? LoadMapCount()
    {
        var asset = AResourcesManager.Load<TextAsset>(ResourcesManager.MAP_COUNT);
        return asset is null ? null : MapCount.Parse(asset.text, ResourcesManager.MAP_COUNT);
    }

    /// <summary>One indicator: a pin image of a size that reads at phone size.</summary>
    private sealed class IndicatorTemplate : ITemplate
    {
        public string name => "Indicator";

        public GameObject Instantiate(Transform? parent = null)
        {
            var image = UIFactory.CreateImage(name, parent, Color.white);
            image.raycastTarget = false;
            image.preserveAspect = true;
            image.rectTransform.sizeDelta = new Vector2(104f, 104f);
            return image.gameObject;
        }
    }
}
