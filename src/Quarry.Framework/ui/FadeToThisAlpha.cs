using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>The highest alpha a fade may give its element.</summary>
[LuaExport]
public sealed class FadeToThisAlpha : Behaviour
{
    public float ToAlpha = 1;
}
