/*
 * Checks two steps that build on each other: finding a type by its full name among the loaded
 * assemblies, and creating a helper component from such a name or from a template. Tests that
 * create components run inside a FrameDriver, which supplies the engine for scene objects and is
 * disposed at the end.
 */
using GameEngine;
using Vantor;

namespace Framework.Tests.Core;

public class HelperFactoryTests
{
    public class BaseHelper : Behaviour
    {
        /// <summary>
        /// Gives the copy test a value to compare, so that a newly made component cannot pass for a
        /// copy.
        /// </summary>
        public int Setting { get; set; }
    }

    public sealed class DerivedHelper : BaseHelper
    {
    }

    public sealed class UnrelatedHelper : Behaviour
    {
    }

    /// <summary>
    /// Nested types are named with a plus sign, as Type.FullName writes them. Unknown and empty
    /// names give null and no exception.
    /// </summary>
    [Theory]
    [InlineData("GameEngine.EventComponent", typeof(EventComponent))]
    [InlineData("Framework.Tests.Core.HelperFactoryTests+DerivedHelper", typeof(DerivedHelper))]
    [InlineData("System.String", typeof(string))]
    [InlineData("No.Such.Type", null)]
    [InlineData("", null)]
    public void TypesResolveAcrossLoadedModules(string name, Type? expected)
    {
        Assert.Equal(expected, GameEngine.Utility.Assembly.GetType(name));
        // The repeated lookup must give the same answer, also for a name that was not found the
        // first time.
        Assert.Equal(expected, GameEngine.Utility.Assembly.GetType(name));
    }

    [Fact]
    public void ModuleListAndTypes()
    {
        Assert.Contains(typeof(EventComponent).Assembly, GameEngine.Utility.Assembly.GetAssemblies());
        // The list starts with an entry that must be dropped: if GetTypes only appended, the list
        // would be one longer than the array compared below.
        var types = new List<Type> { typeof(int) };
        GameEngine.Utility.Assembly.GetTypes(types);
        Assert.Contains(typeof(EventPool<GameEventArgs>).GetGenericTypeDefinition(), types);
        Assert.Equal(types.Count, GameEngine.Utility.Assembly.GetTypes().Length);
    }

    [Fact]
    public void TemplateIsUsedItselfOrCopied()
    {
        using var driver = FrameDriver.Start();
        var template = new SceneObject("template").AddComponent<BaseHelper>();
        template.Setting = 7;

        Assert.Null(Helper.CreateHelper<BaseHelper>(null, null));
        // Without an index the template itself is returned; with index 1 the result is a copy on
        // another scene object.
        Assert.Same(template, Helper.CreateHelper("", template));

        var copy = Helper.CreateHelper("", template, 1);
        Assert.NotNull(copy);
        Assert.NotSame(template, copy);
        Assert.NotSame(template.SceneObject, copy.SceneObject);
        Assert.Equal(7, copy.Setting);

        EngineObject.DestroyImmediate(template.SceneObject);
        // The variable still refers to the destroyed template, which must be treated like having
        // none.
        Assert.Null(Helper.CreateHelper("", template));
    }

    /// <summary>
    /// The named type must be BaseHelper or derive from it: UnrelatedHelper is found and is a
    /// Behaviour, yet yields null.
    /// </summary>
    [Theory]
    [InlineData("Framework.Tests.Core.HelperFactoryTests+DerivedHelper", true)]
    [InlineData("Framework.Tests.Core.HelperFactoryTests+BaseHelper", true)]
    [InlineData("Framework.Tests.Core.HelperFactoryTests+UnrelatedHelper", false)]
    [InlineData("No.Such.Helper", false)]
    public void TypeNameMakesANewObjectWithThatComponent(string typeName, bool made)
    {
        using var driver = FrameDriver.Start();
        var helper = Helper.CreateHelper<BaseHelper>(typeName, null);

        Assert.Equal(made, helper != null);
        if (helper != null)
        {
            Assert.Equal(typeName, helper.GetType().FullName);
            Assert.True(EngineObject.IsAlive(helper.SceneObject));
        }
    }
}
