using Client;

namespace EndToEnd.Tests;

public class ClientOptionsTests
{
    [Theory]
    [InlineData("--size", "16385x720")]
    [InlineData("--size", "1280x16385")]
    [InlineData("--size", "99999999999x720")]
    [InlineData("--size", "63x720")]
    [InlineData("--size", "+1280x720")]
    [InlineData("--size", "1280x720x3")]
    [InlineData("--data-dir", "")]
    [InlineData("--dump-ui", "")]
    public void Values_out_of_range_or_empty_are_refused_naming_the_option(string option, string value)
    {
        var e = Assert.Throws<ArgumentException>(() => ClientOptions.Parse(new[] { "--headless", option, value }));
        Assert.StartsWith(option + " ", e.Message);
    }

    [Fact]
    public void The_largest_size_is_taken()
    {
        var o = ClientOptions.Parse(new[] { "--size", "16384x64" });
        Assert.Equal((16384, 64), (o.Width, o.Height));
        Assert.Contains("16384", ClientOptions.Usage);
    }
}
