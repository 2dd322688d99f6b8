/*
 * Passes once the test runner can load this assembly and run a test.
 */
namespace Engine.Tests;

public class BuildSmokeTests
{
    [Fact]
    public void Test_assembly_loads() => Assert.NotNull(typeof(BuildSmokeTests).Assembly);
}
