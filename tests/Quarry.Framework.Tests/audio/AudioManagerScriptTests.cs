/*
 * Runs Lua snippets against a real load manager and audio manager and checks what comes back in
 * Lua globals and in the manager's tables. The constructor copies two sound files into the host's
 * packaged data, so a script path such as "Audio/click.wav" finds them. Callbacks write to
 * globals, and a global that is still nil shows that the callback has not run. Each step of this
 * host is 0.02 s, unlike the audio fixture's 1/64 s.
 */
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Framework.Tests.Client;
using Quarry.Framework.Tests.script;

namespace Quarry.Framework.Tests.audio;

/// <summary>Scripts drive the audio manager through the binding, with clips loaded by path through the load manager.</summary>
public sealed class AudioManagerScriptTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the host exists before the "GameMain" object is
    /// made.
    /// </summary>
    private readonly LuaHost lua = new();
    private readonly SceneObject main = new("GameMain");

    public AudioManagerScriptTests()
    {
        // These settings are static and outlive a test, so the volume and mute that the asserts
        // rely on are set here.
        AudioManager.BGMVolume = 0.8f;
        AudioManager.BGMMute = false;
        var store = Path.Combine(lua.Host.PackagedDataDirectory, "Resources", "Audio");
        Directory.CreateDirectory(store);
        foreach (var file in new[] { "click.wav", "welcome.ogg" })
            File.Copy(Path.Combine(ClientProcess.RepoRoot, "game", "Audio", file), Path.Combine(store, file));
        main.AddComponent<LoadManager>();
        main.AddComponent<AudioManager>();
        // A static switch too, which is why Dispose turns it off again before the host goes.
        LoadManager.UseResourceOnly = true;
    }

    public void Dispose()
    {
        LoadManager.UseResourceOnly = false;
        lua.Dispose();
    }

    [Fact]
    public void A_script_plays_music_by_path_and_hears_how_it_ended()
    {
        lua.Run("""
            local audio = AudioManager.Instance
            key = audio:PlayBGM("Audio/click.wav", 1, false, 1, function(byItself) ended = byItself end, false, 0, Ease.Linear)
            length = audio:GetAudioLength("Audio/welcome.ogg")
            missing = audio:GetAudioLength("Audio/none.wav")
            nothing = audio:PlayBGM("", 1)
            """);
        // The key is "BGM_" and the path, while an empty path gives an empty key and a missing
        // file a length of -1.
        Assert.Equal("BGM_Audio/click.wav", lua.Eval("key"));
        Assert.Equal("", lua.Eval("nothing"));
        Assert.Equal(32504 / 22050.0, Convert.ToDouble(lua.Eval("length")), 5);
        Assert.Equal(-1.0, Convert.ToDouble(lua.Eval("missing")));
        var manager = AudioManager.Instance!;
        var source = manager.audioBGM["BGM_Audio/click.wav"].snd!;
        // 2646 samples at 44100 a second are 0.06 s. The volume is 0.8 because music playing alone
        // is not ducked.
        Assert.Equal((2646, 0.8f), (source.Clip!.Samples, source.Volume));

        // The effect lasts 0.06 s: three frames of 0.02 s.
        lua.Host.Step(2);
        Assert.Null(lua.Eval("ended"));
        lua.Host.Step();
        Assert.Equal(true, lua.Eval("ended"));
        Assert.Empty(manager.audioBGM);
    }

    [Fact]
    public void A_music_path_that_does_not_load_plays_nothing_and_calls_nothing()
    {
        // The key is handed back even though no clip arrives, so a key alone does not prove that a
        // track exists.
        lua.Run("""key = AudioManager.Instance:PlayBGM("Audio/none.ogg", 1, false, 1, function() called = true end)""");
        Assert.Equal("BGM_Audio/none.ogg", lua.Eval("key"));
        lua.Host.Step(5);
        Assert.Null(lua.Eval("called"));
        Assert.Empty(AudioManager.Instance!.audioBGM);
    }

    [Fact]
    public void Scripts_reach_the_engine_sound_types()
    {
        // The engine methods take a type object, which the script gets from the __type field of
        // the class's metatable.
        lua.Run("""
            local clip = LoadManager.Instance:LoadSync("Audio/welcome.ogg", getmetatable(AudioClip).__type)
            frequency = clip.Frequency
            local go = SceneObject.New("speaker")
            source = go:AddComponent(getmetatable(AudioSource).__type)
            source.Clip = clip
            source.Volume = 0.5
            source.RolloffMode = AudioRolloffMode.Linear
            source:Play()
            """);
        // The binding returns a Lua integer as a long, hence the 22050L.
        Assert.Equal(22050L, lua.Eval("frequency"));
        lua.Host.Step(5);
        var source = (AudioSource)lua.Eval("source")!;
        Assert.True(source.IsPlaying);
        Assert.Equal((0.5f, AudioRolloffMode.Linear), (source.Volume, source.RolloffMode));
        // Five frames of 0.02 s.
        Assert.Equal(0.1f, source.Time, 3);
    }
}
