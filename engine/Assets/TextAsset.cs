using System.Text;

namespace Korvane.Engine;

/// <summary>A text file from the resources (.json, .txt): its raw bytes and its UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes) : base(name) => this.bytes = bytes;

    public TextAsset(string name, string text) : base(name)
    {
        _text = text;
        bytes = Encoding.UTF8.GetBytes(text);
    }

    public byte[] bytes { get; }

    /// <summary>The bytes as UTF-8, without a leading byte-order mark; bad sequences read as U+FFFD.</summary>
    public string text => _text ??= Decode(bytes);

    private static string Decode(byte[] b)
    {
        var span = b.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
