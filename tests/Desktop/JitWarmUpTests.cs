/*
 * Checks which generic types JitWarmUp.HeldInstantiations finds from the fields of a type, with
 * the nested Holder as its sample.
 */
using Trilane.Desktop;

namespace Trilane.Tests.Desktop;

public sealed class JitWarmUpTests
{
    /// <summary>
    /// One field for each case: an instance and a static collection over value types, a list over a
    /// reference type, and an array. All are private, so the lookup must see non-public and static
    /// fields.
    /// </summary>
    sealed class Holder
    {
#pragma warning disable CS0169, CS0649 // read only through reflection
        List<int>? numbers;
        static Dictionary<(int, int), string>? byPair;
        List<string>? names;
        int[]? plain;
#pragma warning restore CS0169, CS0649
    }

    [Fact]
    public void TheCollectionsFieldsHoldOverValueTypesAreCompiledWithTheirEnumerators()
    {
        var held = JitWarmUp.HeldInstantiations(typeof(Holder)).ToHashSet();
        Assert.Contains(typeof(List<int>), held);
        Assert.Contains(typeof(List<int>.Enumerator), held);
        Assert.Contains(typeof(Dictionary<(int, int), string>), held);
        Assert.Contains(typeof(Dictionary<(int, int), string>.Enumerator), held);
        // Over reference types the framework's shared code is already compiled; arrays are not generic.
        Assert.DoesNotContain(held, t => t.GetGenericArguments().Contains(typeof(string)) && !t.GetGenericArguments().Any(a => a.IsValueType));
        Assert.DoesNotContain(typeof(int[]), held);
    }
}
