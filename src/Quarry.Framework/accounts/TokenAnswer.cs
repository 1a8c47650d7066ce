using System.Text.Json.Nodes;

namespace Quarry.Framework;

/// <summary>A sign-in's tokens as the service gave them, with the rest of its answer.</summary>
internal sealed record TokenAnswer(string LocalId, string IdToken, string RefreshToken, JsonObject Raw);
