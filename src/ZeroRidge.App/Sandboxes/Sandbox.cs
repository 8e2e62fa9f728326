using System.Reflection;
using ZeroRidge.Engine;

namespace ZeroRidge.App.Sandboxes;

/// <summary>A small scene that shows one engine or kit feature on its own; `--sandbox NAME` starts it.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SandboxAttribute : Attribute
{
    public string Name { get; }
    public SandboxAttribute(string name) { Name = name; }
}

public interface ISandbox
{
    void Build(World world, Scene scene);
}

public static class SandboxCatalog
{
    public static IReadOnlyDictionary<string, Type> All { get; } = typeof(SandboxCatalog).Assembly.GetTypes()
        .Select(t => (Type: t, Attr: t.GetCustomAttribute<SandboxAttribute>()))
        .Where(x => x.Attr != null && typeof(ISandbox).IsAssignableFrom(x.Type))
        .ToDictionary(x => x.Attr!.Name, x => x.Type, StringComparer.OrdinalIgnoreCase);

    /// <summary>Registers every sandbox as a scene named "Sandbox:" + its name.</summary>
    public static void RegisterAll(World world)
    {
        int index = 100;
        foreach (var (name, type) in All)
        {
            var sandbox = (ISandbox)Activator.CreateInstance(type)!;
            world.Scenes.Register("Sandbox:" + name, index++, scene => sandbox.Build(world, scene));
        }
    }
}
