using System.Text;

namespace Quarry.Engine;

/// <summary>A named block of bytes (text files, enciphered data, scripts).</summary>
public sealed class TextAsset : EngineObject
{
    private readonly ReadOnlyMemory<byte> data;
    private byte[]? bytes;
    private string? text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        this.bytes = bytes;
        data = bytes;
    }

    /// <summary>A text asset over a view of other bytes (a bundle's); they are copied only when <see cref="Bytes"/> is asked for.</summary>
    public TextAsset(string name, ReadOnlyMemory<byte> data)
    {
        Name = name;
        this.data = data;
    }

    public byte[] Bytes => bytes ??= data.ToArray();

    /// <summary>The bytes, without a copy.</summary>
    public ReadOnlySpan<byte> Span => data.Span;

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string Text => text ??= Encoding.UTF8.GetString(Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? Span[3..] : Span);

    public override string ToString() => Text;
}
