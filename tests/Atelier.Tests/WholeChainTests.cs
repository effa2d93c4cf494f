/*
 * Plays whole-chain.script through Scripts.Play and passes only on exit code zero.
 */
namespace Atelier.Tests;

public class WholeChainTests
{
    [Fact]
    public void TheWholeChainPlaysFromANewGameToTheKey()
    {
        var r = Scripts.Play("whole-chain.script");
        Assert.True(r.ExitCode == 0, r.Errors + r.Output);
    }
}
