/*
 * Uses reflection over this test assembly to find classes that belong to the window collection but
 * lack its trait, and fails with their names.
 */
using System.Reflection;

namespace Caravana.Desktop.Tests;

public sealed class WindowCollectionTests
{
    [Fact]
    public void Every_test_class_that_opens_the_window_is_left_out_of_the_quick_run()
    {
        // A window test without the trait would run in the quick command, slow and needing a screen.
        static bool Has(Type t, Type attribute, params string[] args) => t.GetCustomAttributesData().Any(a =>
            a.AttributeType == attribute && a.ConstructorArguments.Select(c => c.Value as string).SequenceEqual(args));
        // Arguments are compared in order and as strings, so a trait with the right category but
        // another value still counts as missing.
        var untagged = typeof(WindowCollectionTests).Assembly.GetTypes()
            .Where(t => Has(t, typeof(CollectionAttribute), WindowCollection.Name))
            .Where(t => !Has(t, typeof(TraitAttribute), WindowCollection.Category, WindowCollection.Trait))
            .Select(t => t.Name).ToArray();
        Assert.True(untagged.Length == 0, $"window tests without [Trait({WindowCollection.Category}, {WindowCollection.Trait})]: {string.Join(", ", untagged)}");
    }
}
