using BenchmarkDotNet.Attributes;
using Hexhold.Server;

namespace Hexhold.Bench.Server;

/// <summary>
/// The cost of a login on the server, which is the password hash: goal 50 to 250 ms, strong against guessing but no
/// lever for a denial of service. (Save throughput is measured over HTTP by tools/Hexhold.ServerCheck: load.)
/// </summary>
[MemoryDiagnoser]
public class PasswordBench
{
    string stored = "";

    [GlobalSetup]
    public void Setup() => stored = Passwords.HashAsync("a player's password").GetAwaiter().GetResult();

    [Benchmark]
    public Task<string> Hash() => Passwords.HashAsync("a player's password");

    [Benchmark]
    public Task<bool> Verify() => Passwords.VerifyAsync("a player's password", stored);
}
