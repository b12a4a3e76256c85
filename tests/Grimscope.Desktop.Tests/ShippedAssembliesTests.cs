using System.Reflection;

namespace Grimscope.Desktop.Tests;

/// <summary>The game ships no server: its build reaches the backend in-process on SQLite or over HTTP only.</summary>
public class ShippedAssembliesTests
{
    [Fact]
    public void The_desktop_build_holds_no_PostgreSQL_driver()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>([typeof(CommandLine).Assembly]);
        while (pending.TryPop(out var assembly))
        {
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                Assert.False(reference.Name!.StartsWith("Npgsql", StringComparison.OrdinalIgnoreCase), $"{assembly.GetName().Name} references {reference.Name}");
                // Nor the Redis client of the server's shared leaderboards.
                Assert.False(reference.Name.StartsWith("StackExchange.Redis", StringComparison.OrdinalIgnoreCase), $"{assembly.GetName().Name} references {reference.Name}");
                if (reference.Name.StartsWith("Grimscope", StringComparison.Ordinal) && seen.Add(reference.Name))
                {
                    pending.Push(Assembly.Load(reference));
                }
            }
        }

        Assert.Contains("Grimscope.Services", seen);
        // This folder holds the desktop's whole closure of files, as its build output does.
        Assert.Empty(Directory.GetFiles(AppContext.BaseDirectory, "Npgsql*"));
        Assert.Empty(Directory.GetFiles(AppContext.BaseDirectory, "StackExchange.Redis*"));
    }
}
