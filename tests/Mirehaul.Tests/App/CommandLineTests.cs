using Mirehaul.App;

namespace Mirehaul.Tests.App;

public class CommandLineTests
{
    [Theory]
    [InlineData("0", 0)]
    [InlineData("3", 3)]
    public void Quality_takes_a_level_of_the_quality_table(string value, int level)
    {
        Assert.Equal(level, CommandLine.Parse(["--level", "1", "--quality", value]).Quality);
    }

    [Theory]
    [InlineData("4", "0 to 3")]
    [InlineData("-1", "at least 0")]
    [InlineData("high", "whole number")]
    public void Quality_outside_the_table_is_refused_with_the_range(string value, string message)
    {
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse(["--quality", value]));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Without_the_option_the_quality_is_left_alone()
    {
        Assert.Null(CommandLine.Parse(["--scene", "Demo"]).Quality);
        Assert.Contains("--quality N", CommandLine.Usage);
    }
}
