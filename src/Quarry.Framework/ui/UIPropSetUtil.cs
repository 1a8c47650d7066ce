using Quarry.Engine;
using Quarry.Engine.Text;

namespace Quarry.Framework;

/// <summary>Text properties a UI object asks for (colour, font, effect size, text size), each with its switch; data only.</summary>
public sealed class UIPropSetUtil : Behaviour
{
    public string name = "";
    public bool ColorEnabled;
    public Color color = Color.White;
    public bool fontTypeEnabled;
    public Font? font;
    public bool EffectEnabled;
    public int effectSize = 1;
    public bool TextSizeEnabled;
    public int textSize = 20;
}
