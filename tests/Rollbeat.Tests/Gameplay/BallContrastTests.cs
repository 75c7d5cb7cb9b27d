using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Gameplay;

/// <summary>
/// The contrast rule the row balls' outline keeps: from the lit side of a ball of any colour to its shaded
/// side, either the light line or the dark band just outside its edge stands out from it at least 3:1 (the
/// least the web's guidelines ask of a graphic to be made out), whatever theme lies behind. The screenshots
/// of every theme are measured by bench -- contrast.
/// </summary>
public class BallContrastTests
{
    [Theory]
    [InlineData(0x000000, 0xFFFFFF, 21)]
    [InlineData(0x777777, 0xFFFFFF, 4.48)]
    [InlineData(0xFD9F28, 0xFD9F28, 1)]
    [InlineData(0x767676, 0xFFFFFF, 4.54)]
    public void Contrast_ratios_are_those_of_the_guidelines(uint a, uint b, double ratio) =>
        Assert.Equal(ratio, Color4.ContrastRatio(Color4.FromHex(a), Color4.FromHex(b)), 2);

    [Theory]
    [InlineData(1, 1.0f)] [InlineData(1, 0.6f)] [InlineData(1, 0.35f)]
    [InlineData(2, 1.0f)] [InlineData(2, 0.6f)] [InlineData(2, 0.35f)]
    [InlineData(3, 1.0f)] [InlineData(3, 0.6f)] [InlineData(3, 0.35f)]
    public void A_row_balls_outline_stands_out_from_its_edge_lit_or_shaded(int colour, float light)
    {
        var edge = GameplayView.ColourOf(colour).Scale(light);
        var line = RowMarks.LineColour(colour);
        // The outline picture is tinted with the line's colour, so its dark band is darker still.
        var dark = GameplaySprites.Outline(1).Multiply(line);
        float best = MathF.Max(Color4.ContrastRatio(edge, line), Color4.ContrastRatio(edge, dark));
        Assert.True(best >= 3, $"colour {colour} at {light:0.00} of its light: {best:0.00}:1");
    }
}
