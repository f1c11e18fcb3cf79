/*
 * Checks that switching on one of four grouped toggles gives a box selection the matching style.
 * Make builds the scene and runs one frame. The tests then flip toggles through IsOn and read Type
 * with no frame in between, so the style has to change within the setter itself.
 */
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Widgets;
using Scanstage.Selection;

namespace Scanstage.Tests.Selection;

public class ChangeSelectionTypeUITests
{
    private static (Toggle[] Toggles, BoxSelection Selection) Make()
    {
        var runner = new HeadlessRunner();
        Toggle[] toggles = null!;
        BoxSelection selection = null!;
        runner.Load("t", s =>
        {
            var group = s.CreateObject("group").AddComponent<ToggleGroup>();
            toggles = new Toggle[4];
            for (int i = 0; i < 4; i++)
            {
                toggles[i] = s.CreateObject("toggle " + i).AddComponent<Toggle>();
                group.Register(toggles[i]);
            }
            // Starts the group on the Box toggle, so choosing another one also has to clear this
            // one.
            toggles[0].isOn = true;
            selection = s.CreateObject("selection").AddComponent<BoxSelection>();
            var ui = s.CreateObject("ui").AddComponent<ChangeSelectionTypeUI>();
            ui.boxSelectionToggle = toggles[0];
            ui.cornerSelectionToggle = toggles[1];
            ui.dashedSelectionToggle = toggles[2];
            ui.circleSelectionToggle = toggles[3];
            ui.selector = selection;
        });
        runner.Step();
        return (toggles, selection);
    }

    [Theory]
    [InlineData(1, SelectionType.CornerBox)]
    [InlineData(2, SelectionType.DashedBox)]
    [InlineData(3, SelectionType.Circle)]
    public void SwitchingAToggleOnChoosesItsStyle(int toggle, SelectionType expected)
    {
        var (toggles, selection) = Make();
        toggles[toggle].IsOn = true;
        Assert.Equal(expected, selection.Type);
        // The test never touched toggle 0 here; the group switched it off.
        Assert.False(toggles[0].IsOn);

        toggles[0].IsOn = true;
        Assert.Equal(SelectionType.Box, selection.Type);
    }

    [Fact]
    public void ToggleSwitchedOffChangesNothing()
    {
        var (toggles, selection) = Make();
        // The group is shared, so setting this through toggle 0 also lets toggle 3 go off and
        // leave none on.
        toggles[0].group!.allowSwitchOff = true;
        toggles[3].IsOn = true;
        toggles[3].IsOn = false;
        Assert.Equal(SelectionType.Circle, selection.Type);
    }
}
