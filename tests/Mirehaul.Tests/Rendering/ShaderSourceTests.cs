/*
 * Checks how ShaderCatalog puts a shader's source together from a file, its includes and a list of
 * defines. Most tests read small files from a temporary folder; the last one walks the shaders the
 * program ships. xUnit makes a new instance for each test case, so the constructor and Dispose
 * give every case its own folder.
 */
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Tests.Rendering;

public sealed class ShaderSourceTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirehaul-shaders-" + Guid.NewGuid().ToString("N"));

    public ShaderSourceTests()
    {
        Directory.CreateDirectory(folder);
        // The define picks one of two branches here, and a.fs pulls the text in by its name
        // without the extension.
        File.WriteAllText(Path.Combine(folder, "light.glsl"), "#ifdef SHADOWS\nfloat s() { return 0.5; }\n#else\nfloat s() { return 1.0; }\n#endif");
        File.WriteAllText(Path.Combine(folder, "a.fs"), "// a comment first\n#version 330\n#include light\nvoid main() {}");
        File.WriteAllText(Path.Combine(folder, "plain.fs"), "#version 330\nvoid main() {}");
    }

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void Defines_go_right_after_the_version_line_in_the_order_given_and_includes_are_pasted()
    {
        var lines = ShaderCatalog.ReadSource(folder, "a.fs", "SHADOWS", "FOG").Split('\n');

        // The fifth line is already the first line of the pasted light.glsl, so nothing else may
        // slip in between the defines and the include.
        Assert.Equal(["// a comment first", "#version 330", "#define SHADOWS", "#define FOG", "#ifdef SHADOWS"], lines[..5]);
        Assert.Equal("void main() {}", lines[^1]);
    }

    [Fact]
    public void Without_defines_the_source_is_the_file_with_its_includes()
    {
        Assert.Equal("#version 330\nvoid main() {}", ShaderCatalog.ReadSource(folder, "plain.fs"));
        Assert.DoesNotContain("#define", ShaderCatalog.ReadSource(folder, "a.fs"));
    }

    [Theory]
    [InlineData("a.fs", true)]
    [InlineData("plain.fs", false)]
    public void A_shadowed_program_is_built_only_for_sources_that_read_the_define(string file, bool reads)
    {
        // a.fs itself never names the define; only the pasted light.glsl does, so the question has
        // to be put to the assembled source.
        Assert.Equal(reads, ShaderCatalog.Reads(ShaderCatalog.ReadSource(folder, file), ShaderCatalog.ShadowsDefine));
    }

    [Fact]
    public void Every_shipped_lit_shader_has_a_shadowed_form()
    {
        string shipped = ShaderCatalog.Folder;
        foreach (var d in ShaderCatalog.Parse(File.ReadAllText(Path.Combine(shipped, "shaders.json"))).Values)
        {
            var source = ShaderCatalog.ReadSource(shipped, d.FragmentFile);
            // Only sources that contain a shade( call count as lit; the others need no shadowed
            // form.
            if (!source.Contains("shade(", StringComparison.Ordinal)) continue;
            Assert.True(ShaderCatalog.Reads(source, ShaderCatalog.ShadowsDefine), d.Name);
            // The shadow lookup reads a coordinate only the vertex shader can pass on.
            Assert.Contains("passShadowCoord(", ShaderCatalog.ReadSource(shipped, d.VertexFile, ShaderCatalog.ShadowsDefine));
        }
    }
}
