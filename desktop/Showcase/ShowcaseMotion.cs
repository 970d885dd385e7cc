using System.Numerics;
using Korvane.Engine;

namespace Korvane.Desktop.Showcase;

/// <summary>Drives a vehicle round a closed path at constant speed, facing its way (+y forward).</summary>
public sealed class PathMover : Behaviour
{
    private Vector3[] _path = [];
    private float _total, _distance, _speed;

    public void Follow(Vector3[] path, float startAt, float speed)
    {
        _path = path;
        _total = PathMath.Length(path);
        _distance = startAt;
        _speed = speed;
        Place();
    }

    protected override void Update()
    {
        _distance += _speed * Time.deltaTime;
        Place();
    }

    private void Place()
    {
        if (_total <= 0f) return;
        var (p, dir) = PathMath.Sample(_path, _total, _distance);
        transform.position = p;
        transform.eulerAngles = new Vector3(0f, 0f, MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI - 90f);
    }
}

/// <summary>Gently breathes the object's scale.</summary>
public sealed class Pulse : Behaviour
{
    public float amount = 0.08f;
    public float period = 1.2f;

    protected override void Update()
    {
        float s = 1f + amount * MathF.Sin(Time.time * MathF.Tau / period);
        transform.localScale = new Vector3(s, s, 1f);
    }
}

/// <summary>Turns the object about z.</summary>
public sealed class Spin : Behaviour
{
    public float speed = 90f;

    protected override void Update()
    {
        if (speed == 0f) return;
        var e = transform.localEulerAngles;
        transform.localEulerAngles = e with { Z = e.Z + speed * Time.deltaTime };
    }
}

/// <summary>A puff that rises, fades and starts again.</summary>
public sealed class Drift : Behaviour
{
    private Vector3 _origin;
    private ShapeRenderer? _shape;

    protected override void Start()
    {
        _origin = transform.position;
        _shape = GetComponent<ShapeRenderer>();
    }

    protected override void Update()
    {
        float t = Time.time % 2f / 2f;
        transform.position = _origin + new Vector3(0.2f * t, 0.5f * t, 0f);
        float s = 0.7f + 0.6f * t;
        transform.localScale = new Vector3(s, s, 1f);
        if (_shape is not null) _shape.color = Color.white.WithAlpha(0.85f * (1f - t * t));
    }
}

/// <summary>Runs a radial timer and a progress bar round and round.</summary>
public sealed class Progress : Behaviour
{
    private Image? _timer, _bar;

    public void Bind(Image timer, Image bar)
    {
        _timer = timer;
        _bar = bar;
    }

    protected override void Update()
    {
        float t = Time.time % 4f / 4f;
        if (_timer.IsAlive()) _timer!.fillAmount = 0.15f + 0.85f * t;
        if (_bar.IsAlive()) _bar!.fillAmount = 0.1f + 0.9f * ((t + 0.5f) % 1f);
    }
}

/// <summary>Short sounds made in code, so the showcase needs no sound files.</summary>
public static class Tone
{
    /// <summary>A sine tone with a quick fade in and out, as a 16-bit mono clip.</summary>
    public static AudioClip Make(string name, float hz, float seconds, int rate = 22050)
    {
        int n = (int)(seconds * rate);
        var samples = new short[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Min(1f, MathF.Min(t / 0.01f, (seconds - t) / 0.06f));
            samples[i] = (short)(MathF.Sin(MathF.Tau * hz * t) * env * 0.4f * short.MaxValue);
        }
        return AudioClip.FromPcm16(name, samples, 1, rate);
    }
}
