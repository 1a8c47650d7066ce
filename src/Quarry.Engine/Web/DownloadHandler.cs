namespace Quarry.Engine.Web;

/// <summary>
/// Where a web request's body goes. Called on the request's worker, in order: <see cref="Begin"/>, any
/// number of <see cref="Receive"/>, then <see cref="Complete"/> or <see cref="Fail"/>.
/// </summary>
public abstract class DownloadHandler
{
    /// <summary>The response has arrived; <paramref name="contentLength"/> is none when not announced.</summary>
    protected internal abstract void Begin(long? contentLength);

    protected internal abstract void Receive(ReadOnlySpan<byte> data);

    /// <summary>
    /// Room for the announced body that the reader may fill in place of <see cref="Receive"/> calls (then it calls
    /// <see cref="BodyFilled"/> with the count); empty when the handler takes only chunks.
    /// </summary>
    protected internal virtual Memory<byte> BodyBuffer() => Memory<byte>.Empty;

    /// <summary>The first <paramref name="count"/> bytes of <see cref="BodyBuffer"/> hold the body's start.</summary>
    protected internal virtual void BodyFilled(int count)
    {
    }

    /// <summary>The whole body has arrived.</summary>
    protected internal abstract void Complete();

    /// <summary>The body was cut short or refused; undo anything partial.</summary>
    protected internal abstract void Fail();

    /// <summary>The body in memory, for handlers that keep it; none otherwise.</summary>
    public virtual byte[]? Data => null;
}

/// <summary>Keeps the body in memory (the default handler).</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private MemoryStream buffer = new();
    private byte[]? data;

    public override byte[]? Data => data;

    protected internal override void Begin(long? contentLength)
    {
        buffer = contentLength is > 0 and < int.MaxValue ? new MemoryStream((int)contentLength.Value) : new MemoryStream();
    }

    protected internal override void Receive(ReadOnlySpan<byte> chunk) => buffer.Write(chunk);

    protected internal override void Complete()
    {
        data = buffer.ToArray();
        buffer = new MemoryStream();
    }

    protected internal override void Fail()
    {
        // Whatever arrived is kept for inspection, as a partial body.
        data = buffer.ToArray();
        buffer = new MemoryStream();
    }
}
