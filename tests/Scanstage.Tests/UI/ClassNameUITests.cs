/*
 * Checks that SplitCamelCase puts a space only where a capital follows a lower-case letter, so
 * ACADCursor and the 2D in Cross2D stay joined.
 */
using Scanstage.UI;

namespace Scanstage.Tests.UI;

public class ClassNameUITests
{
    [Theory]
    [InlineData("WireIcoSphere", "Wire Ico Sphere")]
    [InlineData("WireRectangleGrid", "Wire Rectangle Grid")]
    [InlineData("WireCross2D", "Wire Cross2D")]
    [InlineData("ACADCursor", "ACADCursor")]
    [InlineData("", "")]
    [InlineData("wireLine", "wire Line")]
    public void SplitCamelCaseSpacesCapitalsThatFollowLowerCase(string input, string expected) =>
        Assert.Equal(expected, ClassNameUI.SplitCamelCase(input));
}
