/*
 * Checks the hover highlight: the object under the pointer turns red, a label names its wire
 * primitive, and leaving puts the old colours back. Fixture builds a small scene, and PointAt
 * moves the pointer and runs one frame, so each call is one hover update. State carries over from
 * one PointAt to the next, so the order of the calls in a test is part of what it checks. The last
 * test covers the name splitting alone and needs no scene.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Wire.Shapes2D;
using Scanstage.Selection;

namespace Scanstage.Tests.Selection;

public class ClassNameUITests
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Green = new(0, 1, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);

    /// <summary>
    /// A camera at the origin looking down +Z. Ahead at z = 10: "Pair" at x = −2 (two colliders,
    /// left and right halves, one renderer with a green and a blue material), "Circle" at x = 2 (a
    /// wire circle with a collider and no renderer) and "Plain" at y = 2 (a cube with neither).
    /// </summary>
    private sealed class Fixture
    {
        public readonly HeadlessRunner Runner = new();
        public ClassNameUI Hover = null!;
        public TextLabel Label = null!;
        public MeshRenderer PairRenderer = null!, PlainRenderer = null!;
        public Camera Camera = null!;

        public Fixture()
        {
            Runner.Load("t", s =>
            {
                Camera = s.CreateObject("cam").AddComponent<Camera>();
                Label = s.CreateObject("label").AddComponent<TextLabel>();
                Label.text = "start";

                var pair = s.CreateObject("Pair");
                pair.Transform.Position = new Vector3(-2, 0, 10);
                pair.AddComponent<BoxCollider>().center = new Vector3(-0.5f, 0, 0);
                // Fetched while the pair has just one collider, so this can only be the left one.
                // With its centre at -0.5 and width 1 it covers world x from -3 to -2.
                pair.GetComponent<BoxCollider>()!.size = new Vector3(1, 1, 1);
                var right = pair.AddComponent<BoxCollider>();
                right.center = new Vector3(0.5f, 0, 0);
                PairRenderer = pair.AddComponent<MeshRenderer>();
                // Two different colours, so a restore that wrote one saved colour to both
                // materials would show.
                PairRenderer.SharedMaterials = new[] { Mat(Green), Mat(Blue) };

                var circle = s.CreateObject("Circle");
                circle.Transform.Position = new Vector3(2, 0, 10);
                circle.AddComponent<WireCircle>().radius = 0.5f;
                circle.AddComponent<SphereCollider>();

                var plain = s.CreateObject("Plain");
                plain.Transform.Position = new Vector3(0, 2, 10);
                plain.AddComponent<BoxCollider>();
                PlainRenderer = plain.AddComponent<MeshRenderer>();
                PlainRenderer.SharedMaterial = Mat(Green);

                Hover = s.CreateObject("hover").AddComponent<ClassNameUI>();
                Hover.classNameLabel = Label;
            });
            // Runs the first frame with the pointer on empty space, so tests start with nothing
            // hovered.
            PointAt(new Vector3(0, -5, 10));
        }

        private static Material Mat(Color c)
        {
            var m = new Material(Material.Shaders.Lit);
            m.SetColor(Material.Props.Color, c);
            return m;
        }

        /// <summary>
        /// Goes through the camera, so tests can name a world point instead of pixels. The step is
        /// needed for the hover code to see the new pointer position.
        /// </summary>
        public void PointAt(Vector3 world)
        {
            var p = Camera.WorldToScreenPoint(world);
            Runner.SetPointer(p.X, p.Y);
            Runner.Step();
        }

        /// <summary>
        /// Reads Materials, the renderer's own copies, because the tint is put there and not on
        /// SharedMaterials.
        /// </summary>
        public Color PairColor(int i) => PairRenderer.Materials[i].GetColor(Material.Props.Color);
    }

    /// <summary>
    /// The middles of the pair's two colliders: the object stands at x = -2 and their centres are
    /// 0.5 to either side.
    /// </summary>
    private static readonly Vector3 PairLeft = new(-2.5f, 0, 10), PairRight = new(-1.5f, 0, 10);
    private static readonly Vector3 Circle = new(2, 0, 10), Plain = new(0, 2, 10), Sky = new(0, -5, 10);

    [Fact]
    public void HoverTintsEveryMaterialAndLeavingRestoresThem()
    {
        var f = new Fixture();
        // Taken before the hover, so it is the shared material and not a tinted copy.
        var shared = f.PairRenderer.SharedMaterials[0];
        f.PointAt(PairLeft);
        Assert.Same(f.Hover.Hovered, f.Runner.Scene!.Find("Pair")!.GetComponent<BoxCollider>());
        Assert.Equal(Red, f.PairColor(0));
        Assert.Equal(Red, f.PairColor(1));
        Assert.Equal(Green, shared.GetColor(Material.Props.Color)); // the tint stays on the object's own copies

        f.PointAt(Sky);
        Assert.Null(f.Hover.Hovered);
        Assert.Equal(Green, f.PairColor(0));
        Assert.Equal(Blue, f.PairColor(1));
        // The pair has no wire primitive, so hovering it left the label alone.
        Assert.Equal("start", f.Label.text);
    }

    [Fact]
    public void ColoursAreReadOnceOnEntryAndPutBackOnLeaving()
    {
        var f = new Fixture();
        f.PointAt(PairLeft);
        // Someone else recolours the hovered object; staying does not re-read, leaving overwrites it.
        f.PairRenderer.Materials[0].SetColor(Material.Props.Color, Color.Yellow);
        // Moves to x = -2.4, y = 0.1, still on the left collider, so this frame is a stay and not
        // a new entry.
        f.PointAt(PairLeft + new Vector3(0.1f, 0.1f, 0));
        Assert.Equal(Color.Yellow, f.PairColor(0));

        f.PointAt(Sky);
        Assert.Equal(Green, f.PairColor(0));
    }

    [Fact]
    public void MovingStraightToAnotherColliderRestoresTheFirstBeforeReadingTheSecond()
    {
        var f = new Fixture();
        // Two colliders of one object share its materials: reading before restoring would save red.
        f.PointAt(PairLeft);
        f.PointAt(PairRight);
        // Red here would also pass with the wrong order. Only the colours left behind after moving
        // on to Plain tell whether green and blue or red had been saved.
        Assert.Equal(Red, f.PairColor(0));
        f.PointAt(Plain);
        Assert.Equal(Green, f.PairColor(0));
        Assert.Equal(Blue, f.PairColor(1));
        Assert.Equal(Red, f.PlainRenderer.Materials[0].GetColor(Material.Props.Color));
    }

    [Fact]
    public void LabelShowsThePrimitiveNameEvenWithoutARendererAndKeepsItOverPlainObjects()
    {
        var f = new Fixture();
        f.PointAt(Circle);
        Assert.Equal("Wire Circle", f.Label.text);
        // The circle has a collider but no renderer to tint, and that must not be logged as an
        // error.
        Assert.Equal(0, f.Runner.Loop.Log.ErrorCount);

        f.PointAt(Plain);
        Assert.Equal("Wire Circle", f.Label.text);
        Assert.Equal(Red, f.PlainRenderer.Materials[0].GetColor(Material.Props.Color));

        // The restore of the object being left must run even though the new target has no renderer
        // of its own.
        f.PointAt(Circle);
        Assert.Equal(Green, f.PlainRenderer.Materials[0].GetColor(Material.Props.Color));
    }

    [Fact]
    public void PointerOverAWidgetHighlightsNothing()
    {
        var f = new Fixture();
        f.PointAt(PairLeft);
        // The flag stays set over the following frames, so pointing at the same spot again now
        // counts as leaving, and the later move to the circle does not reach the label.
        f.Runner.Input.SetPointerOverUI(true);
        f.PointAt(PairLeft);
        Assert.Null(f.Hover.Hovered);
        Assert.Equal(Green, f.PairColor(0));
        f.PointAt(Circle);
        Assert.Equal("start", f.Label.text);
    }

    /// <summary>
    /// A space goes in only between a lower-case letter and a capital. In "WireCross2D" the D
    /// follows a digit and in "ACADCursor" the second C follows a capital, so neither is split, and
    /// the case of the first letter is kept.
    /// </summary>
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
