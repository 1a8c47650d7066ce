namespace Quarry.Engine;

/// <summary>Base of data assets: engine objects that hold data and live outside scenes.</summary>
public class DataAsset : EngineObject
{
}
