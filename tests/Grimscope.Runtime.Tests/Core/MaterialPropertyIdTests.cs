/*
 * Names thousands of properties from eight threads at once, then checks that the ids are distinct
 * and that each name and id lead back to one another.
 */
using Grimscope.Runtime.Rendering;

namespace Grimscope.Runtime.Tests.Core;

public class MaterialPropertyIdTests
{
    [Fact]
    public void Names_added_from_many_threads_at_once_each_get_an_id_of_their_own()
    {
        // A scene built in the background names properties while the main thread does too.
        var names = Enumerable.Range(0, 20_000).Select(i => $"_Race{Guid.NewGuid():N}{i}").ToArray();
        // Each iteration writes only its own slot, so the array needs no lock.
        var ids = new int[names.Length];
        Parallel.For(0, names.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => ids[i] = Material.PropertyToId(names[i]));

        Assert.Equal(names.Length, ids.Distinct().Count());
        for (var i = 0; i < names.Length; i++)
        {
            Assert.Equal(names[i], Material.PropertyName(ids[i]));
            Assert.Equal(ids[i], Material.PropertyToId(names[i]));
        }
    }
}
