using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Audio;
using Slipstream.Game.Menu;

namespace Slipstream.Game.Tests.Menu;

public class GraphicsLevelTests
{
    private sealed class Panel
    {
        public SceneObject Object = null!;
        public ZR_GraphicsLevel Component = null!;
        public AudioSource Sounds = null!;
        public SceneObject[] QualityMarks = null!;
        public SceneObject[] ControlMarks = null!;
        public bool[] Quality => QualityMarks.Select(m => m.ActiveSelf).ToArray();
        public bool[] Controls => ControlMarks.Select(m => m.ActiveSelf).ToArray();
    }

    /// <summary>A scene with the shared player and a hidden panel of three quality and two control entries.</summary>
    private static Panel Build(TestEngine te)
    {
        var p = new Panel();
        te.LoadScene("Menu", rt =>
        {
            var smObj = rt.CreateObject("SoundManager");
            smObj.SetActive(false);
            var sm = smObj.AddComponent<SoundManager>();
            sm.soundsAudioSource = p.Sounds = smObj.AddComponent<AudioSource>();
            sm.buttonClickClip = GameClips.ButtonClick;
            smObj.SetActive(true);

            p.Object = rt.CreateObject("GraphicsPanel");
            p.Object.SetActive(false);
            p.Component = p.Object.AddComponent<ZR_GraphicsLevel>();
            Image[] Entries(string name, int n, out SceneObject[] marks)
            {
                var images = new Image[n];
                marks = new SceneObject[n];
                for (int i = 0; i < n; i++)
                {
                    var entry = rt.CreateObject(name + i, p.Object.Transform);
                    images[i] = entry.AddComponent<Image>();
                    marks[i] = rt.CreateObject("Mark", entry.Transform);
                    rt.CreateObject("Label", entry.Transform);
                }
                return images;
            }
            p.Component.qualityImages = Entries("Quality", 3, out p.QualityMarks);
            p.Component.controllerImages = Entries("Control", 2, out p.ControlMarks);
        });
        te.Frames(1);
        return p;
    }

    [Fact]
    public void Nothing_happens_while_the_panel_stays_hidden()
    {
        using var te = new TestEngine();
        var p = Build(te);
        Assert.False(te.Runtime.Prefs.HasKey("QualityLevel"));
        Assert.Equal(0, p.Sounds.OneShotCount);
    }

    [Fact]
    public void First_opening_on_a_fresh_installation_stores_defaults_marks_them_and_clicks_twice()
    {
        using var te = new TestEngine();
        var p = Build(te);
        te.Runtime.Quality.SetQualityLevel(2);

        p.Object.SetActive(true);

        Assert.Equal(1, te.Runtime.Prefs.GetInt("QualityLevel"));
        Assert.Equal(0, te.Runtime.Prefs.GetInt("ControllerType", -1));
        Assert.Equal(1, te.Runtime.Quality.Level);
        Assert.Equal("Medium", te.Runtime.Quality.Current.Name);
        Assert.Equal(new[] { false, true, false }, p.Quality);
        Assert.Equal(new[] { true, false }, p.Controls);
        Assert.Equal(2, p.Sounds.OneShotCount);
    }

    [Fact]
    public void Stored_choices_are_applied_when_the_panel_opens()
    {
        using var te = new TestEngine();
        te.Runtime.Prefs.SetInt("QualityLevel", 0);
        te.Runtime.Prefs.SetInt("ControllerType", 1);
        var p = Build(te);

        p.Object.SetActive(true);

        Assert.Equal("Low", te.Runtime.Quality.Current.Name);
        Assert.Equal(new[] { true, false, false }, p.Quality);
        Assert.Equal(new[] { false, true }, p.Controls);
    }

    [Theory]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(2, new[] { false, false, true })]
    public void SetQualityLevel_selects_the_preset_stores_it_and_marks_only_that_entry(int level, bool[] marks)
    {
        using var te = new TestEngine();
        var p = Build(te);
        p.Object.SetActive(true);

        p.Component.SetQualityLevel(level);

        Assert.Equal(level, te.Runtime.Quality.Level);
        Assert.Equal(level, te.Runtime.Prefs.GetInt("QualityLevel"));
        Assert.Equal(marks, p.Quality);
        Assert.Equal(new[] { true, false }, p.Controls);
        Assert.Equal(3, p.Sounds.OneShotCount);
    }

    [Theory]
    [InlineData(1, new[] { false, true })]
    [InlineData(5, new[] { false, false })] // an index outside the entries marks none
    public void SetControllerType_stores_and_marks_without_touching_the_quality_row(int type, bool[] marks)
    {
        using var te = new TestEngine();
        var p = Build(te);
        p.Object.SetActive(true);

        p.Component.SetControllerType(type);

        Assert.Equal(type, te.Runtime.Prefs.GetInt("ControllerType"));
        Assert.Equal(marks, p.Controls);
        Assert.Equal(new[] { false, true, false }, p.Quality);
    }

    [Fact]
    public void Close_hides_the_panel_and_reopening_does_not_repeat_the_set_up()
    {
        using var te = new TestEngine();
        var p = Build(te);
        p.Object.SetActive(true);
        p.Component.SetQualityLevel(2);

        p.Component.Close();
        Assert.False(p.Object.ActiveSelf);
        p.Object.SetActive(true);

        Assert.Equal(3, p.Sounds.OneShotCount);
        Assert.Equal(2, te.Runtime.Quality.Level);
        Assert.Equal(new[] { false, false, true }, p.Quality);
    }
}
