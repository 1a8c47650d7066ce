namespace Quarry.Engine.Testing;

/// <summary>
/// A disk that runs out of space, for tests that cannot mount a small one: the files the engine writes into the
/// data directory take <see cref="RunOut"/>'s bytes in all, then every further write fails as a full disk does,
/// leaving what was written so far.
/// </summary>
public static class DiskSpace
{
    /// <summary>The message of the failure, as the system words it.</summary>
    public const string NoSpaceMessage = "No space left on device";

    /// <summary>From now on the engine's data files may take <paramref name="bytesLeft"/> bytes more; dispose to give the disk back.</summary>
    public static IDisposable RunOut(long bytesLeft = 0)
    {
        var left = new Remaining(bytesLeft);
        DataFiles.Replace(path => new FillingStream(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None), left));
        return new Restore();
    }

    private sealed class Remaining(long bytes)
    {
        private readonly object gate = new();
        private long bytes = bytes;

        /// <summary>Takes up to <paramref name="wanted"/> bytes; gives how many there were.</summary>
        public int Take(int wanted)
        {
            lock (gate)
            {
                var taken = (int)Math.Min(wanted, bytes);
                bytes -= taken;
                return taken;
            }
        }
    }

    private sealed class Restore : IDisposable
    {
        public void Dispose() => DataFiles.Replace(null);
    }

    private sealed class FillingStream(FileStream file, Remaining left) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => file.Length;

        public override long Position
        {
            get => file.Position;
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            var room = left.Take(buffer.Length);
            file.Write(buffer[..room]);
            if (room < buffer.Length)
                throw new IOException(NoSpaceMessage + " : '" + file.Name + "'");
        }

        public override void Flush() => file.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                file.Dispose();
            base.Dispose(disposing);
        }
    }
}
