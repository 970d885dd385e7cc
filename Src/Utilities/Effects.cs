using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>One-off visual effects (dust, puffs) that remove themselves.</summary>
public static class Effects
{
    /// <summary>Makes a copy of <paramref name="template"/> at <paramref name="position"/>, unrotated; it goes after 3 s.</summary>
    public static GameObject? Spawn(ITemplate? template, Vector3 position, Transform? parent)
    {
        if (template is null) return null;
        var copy = template.Instantiate(parent);
        copy.transform.position = position;
        copy.transform.eulerAngles = Vector3.Zero;
        // the timer lives on the copy: the spawner may be hidden at once, which stops its routines
        if (copy.GetComponent<VfxPuff>() is null) copy.AddComponent<VfxPuff>();
        return copy;
    }
}

/// <summary>A puff that swells and fades, then destroys its object after <see cref="lifetime"/> seconds.</summary>
public sealed class VfxPuff : KVBehaviour
{
    public float lifetime = 3f;
    /// <summary>Seconds over which it swells and fades; it stays invisible for the rest of its life.</summary>
    public float fadeTime = 0.6f;
    public float growTo = 1.8f;
    private float _age;
    private ShapeRenderer[] _renderers = [];
    private Color[] _colors = [];
    private Vector3 _scale;

    protected override void Start()
    {
        _renderers = GetComponentsInChildren<ShapeRenderer>(true);
        _colors = _renderers.Select(r => r.color).ToArray();
        _scale = transform.localScale;
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (_age >= lifetime)
        {
            Destroy(gameObject);
            return;
        }
        float t = Math.Clamp(_age / fadeTime, 0f, 1f);
        float e = Easing.Evaluate(Ease.OutQuad, t);
        transform.localScale = _scale * (1f + (growTo - 1f) * e);
        for (int i = 0; i < _renderers.Length; i++) _renderers[i].color = _colors[i].WithAlpha(_colors[i].a * (1f - t));
    }
}
