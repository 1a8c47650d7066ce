namespace Quarry.Engine.Text;

/// <summary>The style a run of characters is drawn with after the rich tags around it are applied.</summary>
public readonly record struct TextStyleState(Color Color, float Size, FontStyle Style);
