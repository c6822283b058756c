/*
 * Checks that the --device-class option takes an exact EDeviceType name and nothing else.
 */
using TQ.FeatureSupport;

namespace Desktop.Tests;

public class DeviceClassOptionTests
{
    [Theory]
    [InlineData("LowEnd", true)]
    [InlineData("UltraHightEnd", true)]
    [InlineData("lowend", false)]
    [InlineData("8", false)]
    [InlineData("LowEnd,HighEnd", false)]
    [InlineData("Potato", false)]
    public void Only_a_class_name_is_taken(string name, bool accepted)
    {
        // Enum.Parse alone would take "8" and the list "LowEnd,HighEnd", so these cases show that
        // Options.Parse is stricter; "lowend" shows that case counts.
        var options = Options.Parse(new[] { "--device-class", name }, out var error);
        Assert.Equal(accepted, options != null);
        if (accepted) Assert.Equal(Enum.Parse<EDeviceType>(name), Enum.Parse<EDeviceType>(options!.DeviceClass!));
        else Assert.Contains("--device-class needs one of", error);
    }

    [Fact]
    public void A_missing_name_is_refused()
    {
        Assert.Null(Options.Parse(new[] { "--device-class" }, out var error));
        Assert.Contains("--device-class", error);
    }
}
