/*
 * Feeds shader text straight to AssetImporter.ParseShader, with no files or build involved, and
 * checks the passes it returns or the error it throws. The accepted cases cover several named
 * passes and a file with no pass lines at all. The refused cases pair a bad text with a fragment
 * of the expected message.
 */
using ContentBuild;

namespace Tools.Tests.ContentBuild;

/// <summary>Shader files: GLSL sections per pass, "#pass NAME" opening each pass after the first.</summary>
public sealed class ShaderImportTests
{
    [Fact]
    public void Passes_keep_their_order_names_and_stages()
    {
        var s = AssetImporter.ParseShader("blur.shader", """
            // comment lines may come first
            #pass Down
            [fragment]
            void main() { /* 0 */ }
            #pass Across
            [vertex]
            void main() { /* v */ }
            [fragment]
            void main() { /* 1 */ }
            #pass Up
            [fragment]
            void main() { /* 2 */ }
            """);
        Assert.Equal(["Down", "Across", "Up"], s.Passes.Select(p => p.Name));
        // A pass without a [vertex] section gets an empty string, not null, and nothing carries
        // over from a neighbouring pass. Section text keeps its line break.
        Assert.Equal(["", "void main() { /* v */ }\n", ""], s.Passes.Select(p => p.Vertex));
        Assert.Contains("/* 2 */", s.Passes[2].Fragment);
    }

    [Fact]
    public void A_file_without_pass_lines_is_one_pass_named_Main()
    {
        var s = AssetImporter.ParseShader("flat.shader", "[vertex]\nv\n[fragment]\nf\n");
        var pass = Assert.Single(s.Passes);
        Assert.Equal(("Main", "v\n", "f\n"), (pass.Name, pass.Vertex, pass.Fragment));
    }

    /// <summary>
    /// Line numbers count from 1 and point at the offending line: in the second row the repeated
    /// "#pass A" is the fourth line. The rows about a missing section name the pass or the shader
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("#pass\n[fragment]\nf\n", "line 1: \"#pass\" needs a name")]
    [InlineData("#pass A\n[fragment]\nf\n#pass A\n[fragment]\ng\n", "line 4: a second pass named \"A\"")]
    [InlineData("#pass A\n#pass B\n[fragment]\nf\n", "pass \"A\" has neither")]
    [InlineData("void main() {}\n", "line 1: shader source must start with a [vertex] or [fragment] line")]
    [InlineData("[fragment]\nf\n[fragment]\ng\n", "line 3: pass \"Main\" has a second [fragment] section")]
    [InlineData("// nothing\n", "the shader has neither")]
    public void Bad_shader_files_are_refused_with_the_file_and_the_reason(string text, string reason)
    {
        var e = Assert.Throws<ContentBuildException>(() => AssetImporter.ParseShader("Res/x.shader", text));
        // The exception carries the path exactly as it was passed in. No such file has to exist,
        // since the text is handed over separately.
        Assert.Equal("Res/x.shader", e.File);
        Assert.Contains(reason, e.Message);
    }
}
