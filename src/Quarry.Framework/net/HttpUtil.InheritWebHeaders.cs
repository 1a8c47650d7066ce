using System.Collections;
using System.Net.Http.Headers;

namespace Quarry.Framework;

public static partial class HttpUtil
{
    /// <summary>
    /// A header collection that takes any header, including those the HTTP client manages itself
    /// (content type, content length and the like); on sending, each lands on the request or on its content.
    /// </summary>
    public sealed class InheritWebHeaders : IEnumerable<KeyValuePair<string, string>>
    {
        private static readonly HashSet<string> contentHeaders = new(StringComparer.OrdinalIgnoreCase)
        {
            "Allow", "Content-Disposition", "Content-Encoding", "Content-Language", "Content-Length",
            "Content-Location", "Content-MD5", "Content-Range", "Content-Type", "Expires", "Last-Modified",
        };

        private readonly List<KeyValuePair<string, string>> entries = [];

        public int Count => entries.Count;

        /// <summary>The value of the last header of that name, or none.</summary>
        public string? this[string name]
        {
            get
            {
                for (var i = entries.Count - 1; i >= 0; i--)
                {
                    if (string.Equals(entries[i].Key, name, StringComparison.OrdinalIgnoreCase))
                        return entries[i].Value;
                }

                return null;
            }
        }

        /// <summary>Adds a header without the client's check of reserved names; line breaks are still refused.</summary>
        public void AddHeaderWithoutValidate(string name, string? value)
        {
            var refused = FindUnsafeHeader([new KeyValuePair<string, string?>(name, value)]);
            if (refused != null)
                throw new ArgumentException(refused, nameof(value));
            entries.Add(new KeyValuePair<string, string>(name, value ?? ""));
        }

        public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => entries.GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>Puts every header on the request, content headers on its content (made empty if it has none).</summary>
        internal void ApplyTo(HttpRequestMessage request)
        {
            foreach (var (name, value) in entries)
            {
                if (contentHeaders.Contains(name))
                {
                    request.Content ??= new ByteArrayContent([]);
                    if (string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase))
                    {
                        request.Content.Headers.ContentLength = long.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
                        continue;
                    }

                    request.Content.Headers.Remove(name);
                    if (!request.Content.Headers.TryAddWithoutValidation(name, value))
                        throw new InvalidOperationException("The HTTP client refused header '" + name + "'");
                }
                else if (!request.Headers.TryAddWithoutValidation(name, value))
                {
                    throw new InvalidOperationException("The HTTP client refused header '" + name + "'");
                }
            }
        }

        internal static void CopyContentHeaders(HttpContentHeaders from, HttpContentHeaders to)
        {
            foreach (var header in from)
            {
                if (!to.Contains(header.Key))
                    to.TryAddWithoutValidation(header.Key, header.Value);
            }
        }
    }
}
