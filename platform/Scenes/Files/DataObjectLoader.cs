using System.Reflection;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Scenes.Files;

/// <summary>
/// Loads [DataAsset] classes from data/resources/&lt;path&gt;.json for the asset registry, with the
/// same values as scene fields (nested objects, arrays, asset paths). The registry caches and
/// shares each object; faults reach its log line through the exception types it expects.
/// </summary>
internal sealed class DataObjectLoader(ContentReader files, ValueConverter values)
{
    private static readonly MethodInfo RegisterTyped = typeof(DataObjectLoader).GetMethod(nameof(RegisterFor), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);
    private readonly HashSet<Type> registered = new();

    public static bool IsDataType(Type t) => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && t.IsDefined(typeof(DataAssetAttribute), false);

    public void Register(AssetRegistry assets, Type type)
    {
        if (!IsDataType(type)) throw new ArgumentException($"{type.FullName} is not a [DataAsset] class");
        if (type.GetConstructor(Type.EmptyTypes) == null) throw new ArgumentException($"data class {type.FullName} needs a constructor without arguments");
        if (!registered.Add(type)) return;
        RegisterTyped.MakeGenericMethod(type).Invoke(this, [assets]);
    }

    private void RegisterFor<T>(AssetRegistry assets) where T : class => assets.Register<T>(path => (T)Load(typeof(T), path));

    private object Load(Type type, string path)
    {
        string file;
        try
        {
            file = ContentReader.ResourcePath(path);
        }
        catch (SceneLoadException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        if (!loading.Add(file)) throw new InvalidDataException($"{file}: data files refer to each other in a cycle");
        try
        {
            var doc = files.Read(file) ?? throw new FileNotFoundException($"no data file at {files.FullPath(file)}");
            var made = values.Fields(doc, type, new Site(file, ""), null).Make(null, null)!;
            if (made is ICheckedContent check && check.Fault() is string fault) throw new InvalidDataException($"{file}: {fault}");
            return made;
        }
        catch (SceneLoadException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        catch (Exception e) when (e is not (IOException or InvalidDataException))
        {
            // A nested asset's loader failed in its own way; the registry only expects file faults.
            throw new InvalidDataException($"{file}: {e.GetType().Name}: {e.Message}", e);
        }
        finally
        {
            loading.Remove(file);
        }
    }
}
