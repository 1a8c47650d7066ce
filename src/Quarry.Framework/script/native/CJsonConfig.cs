using System.Runtime.InteropServices;

namespace Quarry.Framework;

/// <summary>
/// Settings of one cjson instance, kept in a Lua full userdata so each instance (cjson, cjson.safe,
/// cjson.new()) has its own and the garbage collector owns it.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct CJsonConfig
{
    public int SparseConvert;
    public int SparseRatio;
    public int SparseSafe;
    public int EncodeMaxDepth;
    public int DecodeMaxDepth;
    public int NumberPrecision;
    /// <summary>0 refuse NaN and infinities, 1 write them as nan/inf, 2 write null.</summary>
    public int EncodeInvalidNumbers;
    public int DecodeInvalidNumbers;
    public int EmptyTableAsObject;
    public int KeepBuffer;

    public static CJsonConfig Default => new()
    {
        SparseConvert = 0,
        SparseRatio = 2,
        SparseSafe = 10,
        EncodeMaxDepth = 1000,
        DecodeMaxDepth = 1000,
        NumberPrecision = 14,
        EncodeInvalidNumbers = 0,
        DecodeInvalidNumbers = 1,
        EmptyTableAsObject = 1,
        KeepBuffer = 1,
    };
}
