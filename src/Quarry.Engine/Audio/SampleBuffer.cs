/*
 * Collects samples in one array that at least doubles when full, so many small appends cost few
 * copies.
 */
namespace Quarry.Engine.Audio;

/// <summary>A growing float array for decoders that learn the length only at the end.</summary>
internal sealed class SampleBuffer(int capacity)
{
    private float[] items = new float[Math.Max(capacity, 4096)];
    private int count;

    public void Append(ReadOnlySpan<float> samples)
    {
        if (count + samples.Length > items.Length)
        {
            // Computed as long so that doubling cannot overflow before the limit check. With 4096
            // slots, 4000 used and 5000 arriving, 9000 wins over 8192.
            var grown = Math.Max((long)items.Length * 2, (long)count + samples.Length);
            if (grown > Array.MaxLength)
                throw new InvalidDataException("The decoded sound would not fit in memory.");
            Array.Resize(ref items, (int)grown);
        }
        samples.CopyTo(items.AsSpan(count));
        count += samples.Length;
    }

    public float[] ToArray() => count == items.Length ? items : items[..count];
}
