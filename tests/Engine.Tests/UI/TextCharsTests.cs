using System.Globalization;
using Slipstream.Engine.UI;

namespace Slipstream.Engine.Tests.UI;

public class TextCharsTests
{
    /// <summary>Written as characters, a label reads exactly as the same text made as a string; setting a text again shows that text.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-123)]
    [InlineData(4575)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_label_written_as_characters_reads_as_the_same_text_made_as_a_string(int value)
    {
        var label = new Text();
        var chars = label.WriteChars().Append("GHOST ").Append(value).Append(" M AHEAD");
        Assert.Equal("GHOST " + value.ToString(CultureInfo.InvariantCulture) + " M AHEAD", label.text);
        Assert.Same(label.text, label.text);
        Assert.Same(chars, label.WriteChars().Append("again"));
        Assert.Equal("again", label.text);
        label.text = "";
        Assert.Equal("", label.text);
        label.WriteChars().Append(new string('x', 100));
        Assert.Equal(new string('x', 100), label.text);
    }
}
