/*
 * Checks how keywords become #define lines in shader source and how a shader and its keyword set
 * become the key that names a variant.
 */
using Scanstage.Desktop.Rendering;

namespace Scanstage.Desktop.Tests.Rendering;

public class ShaderSourceTests
{
    [Fact]
    public void DefinesGoRightAfterTheVersionLineOfEachStage()
    {
        // GLSL lets only comments and blank space stand before #version, so the defines must
        // follow that line, even when it is not the first.
        const string src = "// header\n#version 330\nin vec3 vertexPosition;\n#ifdef DASHED\nx\n#endif\n";
        var result = ShaderSource.WithKeywords(src, new[] { "DASHED", "MODE_BOX" });
        Assert.Equal("// header\n#version 330\n#define DASHED\n#define MODE_BOX\nin vec3 vertexPosition;\n#ifdef DASHED\nx\n#endif\n", result);
    }

    [Fact]
    public void NoKeywordsLeavesTheSourceAlone()
    {
        const string src = "#version 330\nvoid main(){}\n";
        // Same demands the very same string object, so no copy is made when there is nothing to
        // add.
        Assert.Same(src, ShaderSource.WithKeywords(src, Array.Empty<string>()));
    }

    [Fact]
    public void KeywordsThatAreNotIdentifiersAreNotPasted()
    {
        // The second entry holds a line break and would put code of its own into the source; the
        // third starts with a digit.
        var result = ShaderSource.WithKeywords("#version 330\n", new[] { "OK_1", "BAD\nvoid main(){}", "1ST" });
        Assert.Equal("#version 330\n#define OK_1\n", result);
    }

    [Fact]
    public void TheSameKeywordSetInAnyOrderIsOneVariant()
    {
        // A set promises no order, so the keywords are sorted before they go into the key.
        var a = ShaderSource.VariantKey("Dissolve", ShaderSource.SortedKeywords(new HashSet<string> { "B", "A" }));
        var b = ShaderSource.VariantKey("Dissolve", ShaderSource.SortedKeywords(new List<string> { "A", "B" }));
        Assert.Equal(a, b);
        Assert.NotEqual(a, ShaderSource.VariantKey("Dissolve", new[] { "A" }));
        Assert.Equal("Lit", ShaderSource.VariantKey("Lit", Array.Empty<string>()));
    }
}
