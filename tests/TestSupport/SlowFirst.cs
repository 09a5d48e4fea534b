using System.Reflection;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Critterfold.Tests;

/// <summary>
/// Marks a test class (or a collection's definition) that takes long: its collection starts before the
/// others, so the run does not end waiting on it alone.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class StartsFirstAttribute : Attribute { }

/// <summary>Starts the collections of classes marked <see cref="StartsFirstAttribute"/> first, the rest in their usual order.</summary>
public sealed class SlowFirstOrderer : ITestCollectionOrderer
{
    private const string ClassCollectionPrefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var all = testCollections.ToList();
        return all.Where(StartsFirst).Concat(all.Where(c => !StartsFirst(c)));
    }

    private static bool StartsFirst(ITestCollection collection)
    {
        var type = collection.CollectionDefinition?.ToRuntimeType();
        if (type == null && collection.DisplayName.StartsWith(ClassCollectionPrefix, StringComparison.Ordinal))
            type = collection.TestAssembly.Assembly.GetType(collection.DisplayName[ClassCollectionPrefix.Length..])?.ToRuntimeType();
        return type?.GetCustomAttribute<StartsFirstAttribute>() != null;
    }
}
