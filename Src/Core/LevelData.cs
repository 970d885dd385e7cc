using System.Numerics;
using Korvane.Engine;

namespace Korvane;

// What a level file says, checked and with its defaults filled in. The template builds the live map
// from it; nothing here refers to scene objects, so one parsed level can be instantiated many times.

public sealed class LevelData
{
    /// <summary>The resource path the level was read from, for messages.</summary>
    public string source = "";
    public string name = "";
    /// <summary>Map.isTutoMap: 0 none, 1 steering and passenger tutorials, 2 crash tutorial.</summary>
    public int tutorial;
    /// <summary>The map root carries the traffic manager.</summary>
    public bool trafficManager;
    public LevelCameraData camera = new();
    public List<LevelNodeData> nodes = new();
    public List<LevelSegmentData> segments = new();
    public LevelTaxiData taxi = new();
    public List<LevelPassengerData> passengers = new();
    public List<LevelDestinationData> destinations = new();
    public List<LevelCarData> cars = new();
    public LevelDecorData decor = new();
    /// <summary>Level-building data; null when the file has none.</summary>
    public LevelBuilderData? builder;
    /// <summary>The level's place in the designed set, read by the level checker; null when the file has none.</summary>
    public LevelDesignData? design;
}

/// <summary>What a level is for in the set: its chapter, its role there and its main idea. The game does not use it.</summary>
public sealed class LevelDesignData
{
    public const int MAX_CHAPTER = 99;
    public const int MAX_ALSO = 8;
    public static readonly string[] Roles = ["intro", "develop", "twist", "breather", "test"];

    public int chapter;
    public string role = "";
    /// <summary>The level's main idea, a word such as "wait" or "seats".</summary>
    public string idea = "";
    /// <summary>Earlier ideas the level also uses, as a twist does.</summary>
    public List<string> also = new();
}

public sealed class LevelCameraData
{
    /// <summary>Half the visible height in world units.</summary>
    public float size = 9f;
    /// <summary>Follow time constant in seconds; 0 snaps.</summary>
    public float damping = 0.25f;
    public Vector2 offset;
}

public sealed class LevelNodeData
{
    public string id = "";
    public Vector2 position;
}

public sealed class LevelSegmentData
{
    public string id = "";
    public string from = "";
    public string to = "";
    public List<Vector2> controlPoints = new();
}

public sealed class LevelTaxiData
{
    /// <summary>Node the taxi starts on; null lets the taxi find the nearest node.</summary>
    public string? startNode;
    /// <summary>Where the taxi stands when no start node is given; null: on the first node.</summary>
    public Vector2? position;
    /// <summary>The stars a level earns are its health left, and the game has three to give.</summary>
    public const int MAX_HEALTH = 3;
    /// <summary>The most seats a level may give its taxi.</summary>
    public const int MAX_SEATS = 8;

    public float speed = 3.5f;
    public int health = MAX_HEALTH;
    public int seats = 4;
    public float maxAngleDeg = 60f;
}

public sealed class LevelPassengerData
{
    public string id = "";
    public Vector2 position;
    public string destination = "";
    /// <summary>Smallest (x) and largest (y) distance of the run-away hop.</summary>
    public Vector2 runAway = new(3f, 5f);
    public float followSpeed = 3f;
}

/// <summary>Shapes shown on a drop-off point and its passengers' bubbles, so colour is never the only cue.</summary>
public enum DestinationSymbol { Circle, Square, Triangle, Diamond, Star, Heart }

public sealed class LevelDestinationData
{
    public string id = "";
    public Vector2 position;
    public Color color;
    public DestinationSymbol symbol;
}

public enum LevelRouteMode { Nodes = 0, Segments = 1 }

public sealed class LevelCarData
{
    public string id = "";
    public LevelRouteMode routeMode = LevelRouteMode.Nodes;
    /// <summary>Node ids (Nodes mode) or segment ids (Segments mode), in driving order.</summary>
    public List<string> route = new();
    public bool loop = true;
    public string? startNode;
    /// <summary>Angle of the sprite's nose in its own frame; 90 is along +y.</summary>
    public float spriteForwardDeg = 90f;
    /// <summary>How far before the far end of the next segment the next-road marker stands.</summary>
    public float markerOffset = 0.6f;
    public bool smoothTurn = true;
    public Color color;
    public string sprite = GameSprites.Car;
}

public sealed class LevelDecorData
{
    public List<LevelBlockData> blocks = new();
    public List<LevelTreeData> trees = new();
    public List<LevelWaterData> water = new();
}

public sealed class LevelBlockData
{
    public Vector2 position;
    public Vector2 size = new(1.5f, 1.5f);
    public float rotation;
    public Color color;
}

public sealed class LevelTreeData
{
    public Vector2 position;
    public float size = 0.85f;
}

public sealed class LevelWaterData
{
    public Vector2 position;
    public Vector2 size = new(2f, 1.2f);
    public float rotation;
}

public sealed class LevelBuilderData
{
    public List<LevelAnchorData> anchors = new();
    public List<LevelPiecePathData> paths = new();
    public List<Vector2> markers = new();
    public List<string> palette = new();
}

public sealed class LevelAnchorData
{
    public string id = "";
    public Vector2 position;
    public float rotation;
    public AnchorType type = AnchorType.Right;
    public bool isNodeStop;
    public bool allowPlusAttach = true;
    public bool allowAutoSegment = true;
    public string? boundNode;
}

public sealed class LevelPiecePathData
{
    public string id = "";
    public bool useExplicitAnchors = true;
    public string? fromAnchor;
    public string? toAnchor;
    public AnchorType from = AnchorType.Left;
    public AnchorType to = AnchorType.Right;
    public List<Vector2> controlPoints = new();
}
