/*
 * Checks the mixer's decibel conversions, its exposed parameters and the way gain passes down the
 * group tree. The tests work on plain AudioMixer objects and need no host, since nothing here
 * plays or steps a frame.
 */
namespace Hexhold.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-18f, 0.12589f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(6.0206f, 2f)]
    public void Decibels_map_to_linear_gain(float db, float linear)
    {
        Assert.Equal(linear, AudioMixer.DecibelsToLinear(db), 4);
        // The way back is checked only for audible gains: -200 dB becomes 0, and 0 converts to
        // -80, so the input is lost.
        if (linear > 0) Assert.Equal(db, AudioMixer.LinearToDecibels(linear), 3);
    }

    /// <summary>
    /// A bare logarithm would give minus infinity for zero and NaN for the other two.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Silence_is_minus_eighty(float linear) => Assert.Equal(-80f, AudioMixer.LinearToDecibels(linear));

    [Fact]
    public void Exposed_parameters_set_group_volumes_and_unknown_names_fail()
    {
        var m = new AudioMixer("Main");
        var music = m.AddGroup("Music");
        m.ExposeVolume("Music", music);
        Assert.True(m.SetFloat("Music", -18));
        Assert.True(m.GetFloat("Music", out var db));
        Assert.Equal(-18f, db);
        Assert.Equal(-18f, music.volumeDecibels);

        Assert.False(m.SetFloat("music", -10)); // names are exact
        Assert.False(m.SetFloat("Nothing", 0));
        Assert.False(m.GetFloat("Nothing", out var none));
        Assert.Equal(0f, none);
        Assert.Equal(-18f, music.volumeDecibels);

        Assert.True(m.SetFloat("Music", -500)); // held at silence
        m.GetFloat("Music", out db);
        Assert.Equal(-80f, db);
        Assert.True(m.ClearFloat("Music"));
        Assert.Equal(0f, music.volumeDecibels);
    }

    [Fact]
    public void Group_gain_multiplies_down_the_chain()
    {
        var m = new AudioMixer();
        var fx = m.AddGroup("Effect");
        var ui = m.AddGroup("Ui", fx);
        fx.volumeDecibels = -6.0206f;
        m.master.volumeDecibels = -6.0206f;
        // Half from the master times half from Effect times 1 from Ui, which stays at 0 dB, gives
        // 0.25.
        Assert.Equal(0.25f, ui.linearGain, 3);
        Assert.Equal("Master/Effect/Ui", ui.path);
        Assert.Equal([ui], m.FindMatchingGroups("Ui"));
        // The parent fx belongs to another mixer, so the new one refuses it.
        Assert.Throws<ArgumentException>(() => new AudioMixer().AddGroup("x", fx));
    }
}
