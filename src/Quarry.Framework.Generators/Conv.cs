/*
 * Chooses, from a type's Roslyn symbol, the C# source text that moves a value between the Lua
 * stack and managed code. IsUsable rules on whether a type can be bound; To and ToParameter write
 * the read of a slot, Check writes the test used to choose an overload, and Push writes the way
 * back. Each of these tries its cases in order and the first match wins, so a type added to one
 * normally needs its case in the others. The results are fragments that expect L, and for some
 * types s, to be in scope where they are pasted.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Quarry.Framework.Generators;

/// <summary>The conversion code for one managed type, chosen at build time.</summary>
internal static class Conv
{
    /// <summary>
    /// The global:: prefix makes the name resolve whatever namespace or usings surround the
    /// generated code.
    /// </summary>
    private const string C = "global::Quarry.Framework.LuaConv";

    /// <summary>
    /// Char counts as integral and so travels as a number. An enum's own SpecialType is not that of
    /// its underlying type, which is why callers test for enums separately.
    /// </summary>
    public static bool IsIntegral(ITypeSymbol t) => t.SpecialType is SpecialType.System_SByte or SpecialType.System_Byte
        or SpecialType.System_Int16 or SpecialType.System_UInt16 or SpecialType.System_Int32 or SpecialType.System_UInt32
        or SpecialType.System_Int64 or SpecialType.System_UInt64 or SpecialType.System_Char;

    public static bool IsFloating(ITypeSymbol t) => t.SpecialType is SpecialType.System_Single or SpecialType.System_Double or SpecialType.System_Decimal;

    public static bool IsByteArray(ITypeSymbol t) => t is IArrayTypeSymbol { Rank: 1 } a && a.ElementType.SpecialType == SpecialType.System_Byte;

    public static bool IsDelegate(ITypeSymbol t) => t.TypeKind == TypeKind.Delegate;

    private static bool IsNamed(ITypeSymbol t, string name) => t.ToDisplayString() == name;

    /// <summary>
    /// Gives the T of a Nullable&lt;T&gt; value type, and null for everything else, including an
    /// annotated reference type such as string?.
    /// </summary>
    private static ITypeSymbol? NullableOf(ITypeSymbol t) =>
        t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } n ? n.TypeArguments[0] : null;

    /// <summary>Whether the binding can carry values of <paramref name="t"/> at all.</summary>
    public static bool IsUsable(Compilation compilation, ITypeSymbol t)
    {
        switch (t)
        {
            case IPointerTypeSymbol or IFunctionPointerTypeSymbol or ITypeParameterSymbol or IDynamicTypeSymbol or IErrorTypeSymbol:
                return false;
            case IArrayTypeSymbol a:
                // Arrays are judged by their elements: int[][] passes, int[,] does not.
                return a.Rank == 1 && IsUsable(compilation, a.ElementType);
        }
        // Of the types caught here only IntPtr is usable; ref-like types, TypedReference and
        // UIntPtr are refused.
        if (t.IsRefLikeType || t.SpecialType is SpecialType.System_TypedReference or SpecialType.System_IntPtr or SpecialType.System_UIntPtr)
            return t.SpecialType is SpecialType.System_IntPtr;
        // Generated code has to name the type from within this compilation, so a private nested
        // type is out while an internal one of the same assembly passes.
        if (!compilation.IsSymbolAccessibleWithin(t, compilation.Assembly))
            return false;
        // Members that take the raw native state are for framework code, not for scripts.
        if (IsNamed(t, "KeraLua.Lua"))
            return false;
        if (t is INamedTypeSymbol named)
        {
            if (named.IsUnboundGenericType)
                return false;
            // One unusable argument rules out the whole construction, as in List<int[,]>.
            foreach (var arg in named.TypeArguments)
                if (!IsUsable(compilation, arg))
                    return false;
            if (IsDelegate(t))
            {
                var invoke = named.DelegateInvokeMethod;
                // A delegate is usable only if its whole signature is: a ref, out or in parameter,
                // or a by-reference return, refuses it.
                if (invoke == null || invoke.ReturnsByRef || invoke.Parameters.Any(p => p.RefKind != RefKind.None || !IsUsable(compilation, p.Type)))
                    return false;
                if (!invoke.ReturnsVoid && !IsUsable(compilation, invoke.ReturnType))
                    return false;
            }
        }
        return true;
    }

    /// <summary>An expression converting Lua stack slot <paramref name="idx"/> to <paramref name="t"/>.</summary>
    public static string To(ITypeSymbol t, string idx, Dictionary<string, INamedTypeSymbol>? delegates)
    {
        var fq = GeneratorFq(t);
        // Must come first, as the later cases look at the inner type. The slot text is pasted
        // twice, so idx has to be an expression that can be evaluated repeatedly.
        if (NullableOf(t) is { } inner)
            return $"({C}.IsNil(L, {idx}) ? ({fq})null : ({fq}){To(inner, idx, delegates)})";
        if (t.SpecialType == SpecialType.System_Boolean)
            return $"{C}.ToBoolean(L, {idx})";
        // Out-of-range integers wrap instead of throwing: 300 read as a byte becomes 44.
        if (IsIntegral(t))
            return $"unchecked(({fq}){C}.CheckInteger(L, {idx}))";
        if (IsFloating(t))
            return $"({fq}){C}.CheckNumber(L, {idx})";
        if (t.SpecialType == SpecialType.System_String)
            return $"{C}.CheckString(L, {idx})";
        if (t.TypeKind == TypeKind.Enum)
            return $"unchecked(({fq}){C}.CheckInteger(L, {idx}))";
        if (IsByteArray(t))
            return $"{C}.CheckBytes(L, s, {idx})";
        if (IsNamed(t, "Quarry.Framework.LuaFunctionRef"))
            return $"{C}.CheckFunction(L, s, {idx})";
        if (IsNamed(t, "Quarry.Framework.LuaTableRef"))
            return $"{C}.CheckTable(L, s, {idx})";
        if (IsDelegate(t) && t is INamedTypeSymbol d)
        {
            // Records the delegate type for the caller, keyed by full name so that repeated uses
            // make one entry. A null dictionary skips this without changing the expression.
            if (delegates != null && !IsNamed(t, "System.Delegate") && !IsNamed(t, "System.MulticastDelegate"))
                delegates[fq] = d;
            return $"{C}.CheckDelegate<{fq}>(L, s, {idx})";
        }
        return $"{C}.CheckObject<{fq}>(L, s, {idx})";
    }

    /// <summary>
    /// An expression converting slot <paramref name="idx"/> to the parameter <paramref name="p"/>: as
    /// <see cref="To"/>, except that a string parameter declared non-nullable refuses nil or a missing argument
    /// ("bad argument"), where the method would otherwise get null.
    /// </summary>
    public static string ToParameter(IParameterSymbol p, string idx, Dictionary<string, INamedTypeSymbol>? delegates)
    {
        // Only an explicit non-nullable string qualifies; one from code without nullable
        // annotations takes the ordinary path through To.
        if (p.Type.SpecialType == SpecialType.System_String && p.NullableAnnotation == NullableAnnotation.NotAnnotated)
            return $"{C}.CheckRequiredString(L, {idx})";
        return To(p.Type, idx, delegates);
    }

    /// <summary>An expression telling whether slot <paramref name="idx"/> fits <paramref name="t"/> (overload choice).</summary>
    public static string Check(ITypeSymbol t, string idx)
    {
        if (NullableOf(t) is { } inner)
            return $"({C}.IsNil(L, {idx}) || {Check(inner, idx)})";
        if (t.SpecialType == SpecialType.System_Boolean)
            return $"{C}.IsBoolean(L, {idx})";
        // Tests the kind of number and not its range, so overloads taking byte and int get the
        // same check.
        if (IsIntegral(t) || t.TypeKind == TypeKind.Enum)
            return $"{C}.IsInteger(L, {idx})";
        if (IsFloating(t))
            return $"{C}.IsNumber(L, {idx})";
        if (t.SpecialType == SpecialType.System_String || IsByteArray(t))
            return $"{C}.IsStringOrNil(L, {idx})";
        if (IsDelegate(t) || IsNamed(t, "Quarry.Framework.LuaFunctionRef"))
            return $"{C}.IsFunctionOrNil(L, {idx})";
        if (IsNamed(t, "Quarry.Framework.LuaTableRef"))
            return $"{C}.IsTableOrNil(L, {idx})";
        return $"{C}.IsObject<{GeneratorFq(t)}>(L, s, {idx})";
    }

    /// <summary>A statement pushing <paramref name="expr"/> of type <paramref name="t"/>.</summary>
    public static string Push(ITypeSymbol t, string expr)
    {
        // Boxing a nullable yields either null or the boxed inner value, so no wrapper reaches
        // PushObject. The cast binds tighter than binary operators, so a compound expr must arrive
        // in parentheses.
        if (NullableOf(t) != null)
            return $"{C}.PushObject(L, s, (object){expr})";
        if (t.SpecialType == SpecialType.System_Boolean)
            return $"{C}.PushBoolean(L, {expr})";
        // A ulong above long.MaxValue goes out negative, ulong.MaxValue as -1; the unchecked cast
        // in To restores it.
        if (IsIntegral(t) || t.TypeKind == TypeKind.Enum)
            return $"{C}.PushInteger(L, unchecked((long){expr}))";
        // A decimal is narrowed to double here and can lose digits.
        if (IsFloating(t))
            return $"{C}.PushNumber(L, (double){expr})";
        if (t.SpecialType == SpecialType.System_String)
            return $"{C}.PushString(L, {expr})";
        if (IsByteArray(t))
            return $"{C}.PushBytes(L, {expr})";
        return $"{C}.PushObject(L, s, {expr})";
    }

    public static string GeneratorFq(ITypeSymbol t) => LuaBindingGenerator.Fq(t);
}
