/*
 * Checks the settings loader, which skips two heading lines and then reads a name, a type and a
 * value per line into a GameSettings object. Both tests build a new object and pass Load UTF-8
 * bytes, then compare the members with what LogCapture gathered. ItemKind is registered first
 * because the kind line needs it.
 */
using System.Text;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.tables;

public sealed class DataConfigTests : IDisposable
{
    private readonly LogCapture log = new();

    public DataConfigTests() => TableEnumTypes.Register(typeof(ItemKind));

    public void Dispose() => log.Dispose();

    [Fact]
    public void Settings_lines_set_fields_and_properties_and_strings_stay_as_written()
    {
        var s = new GameSettings();
        // Constructing the object is enough for Instance to return it, even before Load.
        Assert.Same(s, GameSettings.Instance);
        // The backslash and n in motd stay two characters, unlike in a table cell. The line
        // without a value changes nothing, and the empty second speed leaves 2.5 in place.
        s.Load(Encoding.UTF8.GetBytes(
            "name,type,value\nanything,at,all\n"
            + "maxPlayers,int,8\nspeed,float,2.5\n" + @"motd,string,Line1\nLine2" + "\n"
            + "modes,string[],pvp|pve\ncurve,float[],1|2\nopen,bool,True\nkind,ItemKind,Weapon\nPort,int,7000\n"
            + "PropCurve,float[],1|2\nmissing,int,1\nshort,int\nspeed,float,\n"));
        Assert.Equal((8, 2.5f, @"Line1\nLine2", true, ItemKind.Weapon, 7000), (s.maxPlayers, s.speed, s.motd, s.open, s.kind, s.Port));
        Assert.Equal(["pvp", "pve"], s.modes!);
        Assert.Equal([1f, 2f], s.curve!);
        // float[] is read into the field curve but is an unknown type for a property.
        Assert.Null(s.PropCurve);
        Assert.Contains("unknown field type : float[]", log.Texts(LogLevel.Error));
        Assert.Contains("unknown field name : missing of GameSettings", log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void A_bad_value_fails_the_settings_load_and_sets_nothing()
    {
        var s = new GameSettings { maxPlayers = 1 };
        var e = Assert.Throws<InvalidDataException>(() => s.Load(Encoding.UTF8.GetBytes("n,t,v\nn,t,v\nmaxPlayers,int,4\nspeed,float,fast\n")));
        Assert.Contains("line 4, column 3", e.Message, StringComparison.Ordinal);
        Assert.Contains("set property failed, TypeName: GameSettings  FieldName : speed  Value : fast", log.Texts(LogLevel.Error));
        // The good maxPlayers line comes before the bad speed line, yet the value is still 1 and
        // not 4.
        Assert.Equal(1, s.maxPlayers);
    }
}
