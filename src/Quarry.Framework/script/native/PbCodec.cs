using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// Encodes Lua tables as protocol-buffers messages and decodes messages into Lua tables, driven by a
/// <see cref="PbSchema"/>. Fields are written in field-number order; proto3 fields without presence are
/// left out when they hold their default; repeated scalars are packed where the schema says so; map
/// entries are written in key order, so the same table always gives the same bytes.
/// </summary>
internal sealed partial class PbCodec(Lua lua, PbSchema schema)
{
    private const int MaxDepth = 100;
}
