/*
 * Checks the text a shader family generates and the input it refuses, without compiling anything.
 * A combination is a bit mask over the switch names in the order given to the constructor: 5 is
 * binary 101, so the first and third names are defined and the second is not.
 */
using Corebreaker.Platform.Raylib;

namespace Corebreaker.EndToEnd.Tests;

/// <summary>How a program family turns its switches into the sources it compiles (no window needed).</summary>
public sealed class ShaderFamilyTests
{
    private const string Source = "#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0); }\n";

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "#define TEXTURED 1\n")]
    [InlineData(2, "#define EMISSION 1\n")]
    [InlineData(5, "#define TEXTURED 1\n#define EMISSION_MAP 1\n")]
    [InlineData(7, "#define TEXTURED 1\n#define EMISSION 1\n#define EMISSION_MAP 1\n")]
    public void The_switches_that_are_on_are_defined_right_after_the_version_line(int combination, string defines)
    {
        var family = new ShaderFamily("test", Source, Source, "TEXTURED", "EMISSION", "EMISSION_MAP");
        Assert.Equal("#version 330\n" + defines + "out vec4 c;\nvoid main() { c = vec4(1.0); }\n", family.WithSwitches(Source, combination));
    }

    [Theory]
    [InlineData("out vec4 c;\nvoid main() { }\n")]
    [InlineData("#version 330")]
    [InlineData("")]
    public void A_source_without_a_version_line_first_is_refused(string source)
    {
        // Built outside the Throws call, so the refusal has to come from WithSwitches and not from
        // the constructor.
        var family = new ShaderFamily("test", source, source, "TEXTURED");
        Assert.Throws<ArgumentException>(() => family.WithSwitches(source, 1));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_combination_of_switches_the_family_does_not_have_is_refused(int combination)
    {
        // Two switches give four combinations, 0 to 3, so 4 is the first one past the end.
        var family = new ShaderFamily("test", Source, Source, "TEXTURED", "EMISSION");
        Assert.Throws<ArgumentOutOfRangeException>(() => family.Get(combination));
    }
}
