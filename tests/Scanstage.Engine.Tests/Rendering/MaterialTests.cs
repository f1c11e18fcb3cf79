/*
 * Checks that a material's cull mode and depth test stay in step with the render-state floats,
 * whichever side is written. SetFloat changes the typed properties, and the typed properties write
 * the floats back. The tests also pin down that a copy takes over this state and is then
 * independent, and that Version stays put when a value already held is written again.
 */
using Scanstage.Engine.Rendering;

namespace Scanstage.Engine.Tests.Rendering;

public class MaterialTests
{
    [Theory]
    [InlineData(0f, CullMode.Off, false)]
    [InlineData(1f, CullMode.Back, true)]
    [InlineData(2f, CullMode.Back, true)]
    [InlineData(-1f, CullMode.Back, true)]
    public void RenderStateFloatsSetTheTypedState(float value, CullMode cull, bool depthTest)
    {
        var m = new Material(Material.Shaders.Lit);
        // Zero turns the state off and each other value tried turns it on, negative ones included:
        // -1 gives CullMode.Back and a depth test.
        m.SetFloat(Material.Props.Cull, value);
        m.SetFloat(Material.Props.ZTest, value);
        Assert.Equal((cull, depthTest), (m.Cull, m.DepthTest));
        // The float is kept as written, so 2 reads back as 2 and is not reduced to 1.
        Assert.Equal(value, m.GetFloat(Material.Props.Cull));
    }

    [Fact]
    public void TypedStateDefaultsOnAndKeepsTheFloatsInStep()
    {
        var m = new Material(Material.Shaders.Lit);
        Assert.Equal((CullMode.Back, true), (m.Cull, m.DepthTest));
        Assert.False(m.HasFloat(Material.Props.Cull), "an untouched material carries no render-state float");

        int version = m.Version;
        m.Cull = CullMode.Off;
        m.DepthTest = false;
        Assert.Equal((0f, 0f), (m.GetFloat(Material.Props.Cull), m.GetFloat(Material.Props.ZTest)));
        Assert.True(m.Version > version);

        version = m.Version;
        // The depth test is already off, so this write must not raise the version.
        m.DepthTest = false;
        Assert.Equal(version, m.Version);

        m.Cull = CullMode.Back;
        m.DepthTest = true;
        // Only "not zero" is required here, which leaves open the exact float stored for a state
        // that is on.
        Assert.NotEqual(0f, m.GetFloat(Material.Props.Cull));
        Assert.NotEqual(0f, m.GetFloat(Material.Props.ZTest));
    }

    [Fact]
    public void ACopyKeepsTheRenderState()
    {
        var m = new Material(Material.Shaders.Line) { RenderQueue = Material.Queues.Overlay, Cull = CullMode.Off };
        m.SetFloat(Material.Props.ZTest, 0f);
        var copy = new Material(m);
        Assert.Equal((CullMode.Off, false, Material.Queues.Overlay), (copy.Cull, copy.DepthTest, copy.RenderQueue));

        copy.DepthTest = true;
        Assert.False(m.DepthTest, "the copy is its own");
    }

    [Fact]
    public void WritingAHeldValueAgainChangesNothing()
    {
        var m = new Material(Material.Shaders.Points);
        m.SetFloat("_A", 2f);
        m.SetVector("_B", new System.Numerics.Vector4(1, 2, 3, 4));
        m.SetMatrix("_C", System.Numerics.Matrix4x4.CreateScale(2f));
        // NaN is not equal to itself under ==, so comparing that way would take each rewrite for a
        // change and raise the version.
        m.SetFloat("_N", float.NaN);
        int version = m.Version;

        m.SetFloat("_A", 2f);
        m.SetVector("_B", new System.Numerics.Vector4(1, 2, 3, 4));
        m.SetMatrix("_C", System.Numerics.Matrix4x4.CreateScale(2f));
        m.SetFloat("_N", float.NaN);
        Assert.Equal(version, m.Version);

        m.SetFloat("_A", 3f);
        Assert.Equal(version + 1, m.Version);
        Assert.Equal(3f, m.GetFloat("_A"));
    }
}
