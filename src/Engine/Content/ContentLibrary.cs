using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// The content folder: templates and scenes by resource path ("Levels/Level 3" is
/// <c>Levels/Level 3.yaml</c> under <see cref="Root"/>), data assets, and other files by path.
/// Each file is read and checked once and kept; paths never leave the folder.
/// </summary>
public sealed partial class ContentLibrary
{
    private const string Extension = ".yaml";

    /// <summary>How many templates may sit inside one another through includes.</summary>
    public const int MaxIncludeDepth = 8;

    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Audio.AudioClip>> clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> assetsLoading = new(StringComparer.Ordinal);
    private readonly HashSet<string> filesChecked = new(StringComparer.Ordinal);

    // The template files being read, outermost first: an include of one of them is a cycle.
    private readonly List<string> templatesLoading = new();

    // For each template being read, the content files its objects name (with those of its includes).
    private readonly List<HashSet<string>> filesNamed = new();
    private readonly List<HashSet<string>> includesNamed = new();

    // Worlds on several threads share one library (tests run side by side): one reader at a time,
    // and the same thread again for the files a file includes.
    private readonly Lock reading = new();

    // Where the build put the cooked copies of this folder's YAML files, if it did.
    private readonly string cookedRoot;

    public ContentLibrary(string root)
    {
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"The content folder '{root}' does not exist.");
        Root = ContentPaths.RealPath(root);
        cookedRoot = CookedContent.FolderFor(Root);
    }

    /// <summary>The content folder's full path, with symbolic links resolved.</summary>
    public string Root { get; }

    /// <summary>The component types content may name; register the game's assembly here.</summary>
    public ComponentTypes Types { get; } = new();

    public void RegisterAssembly(Assembly assembly) => Types.Register(assembly);

    /// <summary>The full path of a content file named with its extension (a sound, a picture, a mesh).</summary>
    /// <exception cref="ContentException">The path is absolute, climbs out with "..", or resolves outside the folder.</exception>
    /// <exception cref="ContentNotFoundException">No such file.</exception>
    public string ResolveFile(string path)
    {
        var relative = ContentPaths.Normalize(path);
        var full = ContentPaths.Resolve(Root, relative);
        if (!File.Exists(full)) throw new ContentNotFoundException(relative, Root);
        return full;
    }

    /// <summary>Whether a template or scene file exists at the resource path.</summary>
    public bool Exists(string path)
    {
        lock (reading)
        {
            var file = FileOf(path);
            return templates.ContainsKey(file) || File.Exists(ContentPaths.Resolve(Root, file));
        }
    }

    /// <summary>The template at the resource path, read and checked on first use.</summary>
    /// <exception cref="ContentNotFoundException">No such file.</exception>
    /// <exception cref="ContentException">The path is refused or the file is not valid content.</exception>
    public Template Load(string path)
    {
        if (!TryLoad(path, out var template)) throw new ContentNotFoundException(FileOf(path), Root);
        return template;
    }

    /// <summary>Like <see cref="Load"/>, but false when the file does not exist; invalid content still throws.</summary>
    public bool TryLoad(string path, [NotNullWhen(true)] out Template? template)
    {
        lock (reading)
        {
            var file = FileOf(path);
            if (templates.TryGetValue(file, out template)) return true;
            var full = ContentPaths.Resolve(Root, file);
            if (!File.Exists(full)) return false;
            var root = ReadNodes(file, full);
            var (objects, declared) = SplitParameters(file, root);
            // A template read on its own takes its parameters' defaults.
            var values = declared == null ? null : TemplateParameters.Resolve(declared, null, new Where(file, null, null, TemplateParameters.Key, declared.Line), default);
            template = Read(file, objects, values);
            templates[file] = template;
            return true;
        }
    }

    /// <summary>
    /// A template included by an object of another file, with the values the include gives its
    /// parameters (<paramref name="with"/>, or none); problems are reported at that object.
    /// </summary>
    internal Template LoadIncluded(string path, ContentMapping? with, Where at)
    {
        lock (reading)
        {
            string file;
            try
            {
                file = FileOf(path);
            }
            catch (ContentException e)
            {
                throw at.Fail(e.Problem);
            }
            if (templatesLoading.Contains(file))
                throw at.Fail($"'{file}' includes itself: {string.Join(" -> ", templatesLoading)} -> {file}");
            if (templatesLoading.Count > MaxIncludeDepth)
                throw at.Fail($"templates nest more than {MaxIncludeDepth} includes deep: {string.Join(" -> ", templatesLoading)} -> {file}");
            Template? template;
            try
            {
                if (with == null)
                {
                    if (!TryLoad(path, out template)) throw at.Fail($"no template file '{file}' in the content folder");
                }
                else
                {
                    template = LoadWith(file, with, at);
                }
            }
            catch (ContentException e) when (e.File != at.File)
            {
                // The template's own fault: say where it is and who included it.
                throw at.Fail($"the template cannot be used: {e.Message}", e);
            }
            if (template.RootCount != 1) throw at.Fail($"'{file}' holds {template.RootCount} top-level objects; an included template holds one");
            if (filesNamed.Count > 0) filesNamed[^1].UnionWith(template.Files);
            if (includesNamed.Count > 0)
            {
                includesNamed[^1].Add(template.File);
                includesNamed[^1].UnionWith(template.Includes);
            }
            return template;
        }
    }

    private Template Read(string file, ContentNode root, IReadOnlyDictionary<string, ContentNode>? values)
    {
        templatesLoading.Add(file);
        filesNamed.Add(new HashSet<string>(StringComparer.Ordinal));
        includesNamed.Add(new HashSet<string>(StringComparer.Ordinal));
        try
        {
            if (values != null) root = TemplateParameters.Substitute(root, values, new Where(file, null, null, null, root.Line));
            var (roots, all) = new ObjectFileReader(this, file).Read(root);
            return new Template(this, file[..^Extension.Length], file, roots, all,
                filesNamed[^1].Order(StringComparer.Ordinal).ToArray(), includesNamed[^1].Order(StringComparer.Ordinal).ToArray());
        }
        finally
        {
            templatesLoading.RemoveAt(templatesLoading.Count - 1);
            filesNamed.RemoveAt(filesNamed.Count - 1);
            includesNamed.RemoveAt(includesNamed.Count - 1);
        }
    }

    /// <summary>
    /// Lets go of what was read from <paramref name="files"/> (content paths with their extension,
    /// as a file watcher reports them) so the next use reads them again: the templates, data assets
    /// and sounds read from them, and every template that includes a template among them. The
    /// pictures and meshes the window made from them are released, so it makes them again. Returns
    /// the templates and scenes dropped, by resource path ("Levels/Level 3"), so the game can
    /// rebuild what it made from them.
    /// </summary>
    public IReadOnlyList<string> Forget(IEnumerable<string> files)
    {
        var changed = Normalized(files);
        List<string> dropped;
        lock (reading)
        {
            dropped = DependentsOf(changed);
            foreach (var path in dropped) templates.Remove(path + Extension);
            foreach (var file in changed) parameterised.Remove(file);
            // A template read with an include's values goes with its file and with what it includes.
            foreach (var (key, variant) in variants.ToArray())
                if (changed.Contains(variant.File) || variant.Includes.Any(changed.Contains)) variants.Remove(key);
            foreach (var file in changed)
            {
                assets.Remove(file);
                clips.Remove(file);
            }
            filesChecked.Clear();
        }
        List<ContentAsset>? released = null;
        lock (assetLock)
        {
            foreach (var file in changed)
            {
                if (!live.Remove(file, out var asset)) continue;
                (released ??= new()).Add(asset);
            }
        }
        // The holders keep the old asset until they end; the next use acquires a fresh one.
        if (released != null) foreach (var asset in released) asset.Release();
        return dropped;
    }

    /// <summary>The templates and scenes read so far that are <paramref name="files"/> or include one of them, by resource path.</summary>
    public IReadOnlyList<string> DependentsOf(IEnumerable<string> files)
    {
        lock (reading) return DependentsOf(Normalized(files));
    }

    private List<string> DependentsOf(HashSet<string> changed)
    {
        var found = new List<string>();
        foreach (var (file, template) in templates)
            if (changed.Contains(file) || template.Includes.Any(changed.Contains)) found.Add(template.Path);
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    private static HashSet<string> Normalized(IEnumerable<string> files)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in files) set.Add(ContentPaths.Normalize(f));
        return set;
    }

    /// <summary>Loads the template at <paramref name="path"/> and builds one instance of it.</summary>
    public SceneObject Instantiate(string path, World world, Transform? parent = null) => Load(path).Instantiate(world, parent);

    /// <summary>The data asset at the resource path, read on first use and shared afterwards.</summary>
    public T LoadAsset<T>(string path) where T : class => (T)LoadAsset(typeof(T), path);

    public object LoadAsset(Type type, string path)
    {
        lock (reading)
        {
            var file = FileOf(path);
            if (assets.TryGetValue(file, out var cached)) return Checked(cached, type, file, new Where(file, null, null, null, 0));
            var full = ContentPaths.Resolve(Root, file);
            if (!File.Exists(full)) throw new ContentNotFoundException(file, Root);
            return ReadAsset(type, file, full);
        }
    }

    /// <summary>An asset named by a field of another file; problems are reported at that field.</summary>
    internal object LoadAssetFor(Type type, string path, Where at)
    {
        lock (reading)
        {
            string file, full;
            try
            {
                file = FileOf(path);
                if (assets.TryGetValue(file, out var cached)) return Checked(cached, type, file, at);
                full = ContentPaths.Resolve(Root, file);
            }
            catch (ContentException e)
            {
                throw at.Fail(e.Problem);
            }
            if (!File.Exists(full)) throw at.Fail($"no {type.Name} file '{file}' in the content folder");
            if (assetsLoading.Contains(file)) throw at.Fail($"'{file}' refers back to itself through its assets");
            return ReadAsset(type, file, full);
        }
    }

    /// <summary>Why the picture at the content path (with its extension) cannot be shown, or null when it can.</summary>
    /// <exception cref="ContentNotFoundException">No such file.</exception>
    public string? PictureProblem(string path) => PngHeader.Problem(ResolveFile(path));

    /// <summary>The sound at the content path (with its extension), decoded once and shared.</summary>
    /// <exception cref="ContentNotFoundException">No such file.</exception>
    /// <exception cref="InvalidDataException">The file is not a sound the engine reads.</exception>
    public Audio.AudioClip LoadClip(string path)
    {
        lock (reading)
        {
            var relative = ContentPaths.Normalize(path);
            return Decoded(relative, Decoding(relative, ResolveFile(relative)));
        }
    }

    /// <summary>
    /// Starts decoding a sound named by a field of a content file, on a worker: a file's sounds
    /// decode side by side while the rest of it is read. Problems with the path are reported at
    /// the field here, problems with the sound by <see cref="FinishClipFor"/>.
    /// </summary>
    internal Task<Audio.AudioClip> StartClipFor(string path, Where at)
    {
        lock (reading)
        {
            var full = ResolveFileFor(path, "sound", at);
            Named(path);
            return Decoding(ContentPaths.Normalize(path), full);
        }
    }

    /// <summary>The sound <see cref="StartClipFor"/> started, once decoded; a file that is no sound is reported at the field.</summary>
    internal Audio.AudioClip FinishClipFor(string path, Task<Audio.AudioClip> decoding, Where at)
    {
        lock (reading)
        {
            try
            {
                return Decoded(ContentPaths.Normalize(path), decoding);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
            {
                throw at.Fail($"the sound file '{path}' cannot be read: {e.Message}");
            }
        }
    }

    private Task<Audio.AudioClip> Decoding(string relative, string full)
    {
        if (!clips.TryGetValue(relative, out var decoding)) clips[relative] = decoding = Task.Run(() => Audio.AudioClip.Load(full));
        return decoding;
    }

    private Audio.AudioClip Decoded(string relative, Task<Audio.AudioClip> decoding)
    {
        try
        {
            return decoding.GetAwaiter().GetResult();
        }
        catch
        {
            // Not kept: the file may be mended before it is asked for again.
            if (clips.TryGetValue(relative, out var kept) && kept == decoding) clips.Remove(relative);
            throw;
        }
    }

    /// <summary>A file named by a <see cref="ContentFileAttribute"/> field: it must exist, fit the extensions and, for a PNG, be one.</summary>
    internal void CheckFileFor(string path, ContentFileAttribute kind, Where at)
    {
        lock (reading)
        {
            var full = ResolveFileFor(path, kind.What, at);
            Named(path);
            if (!filesChecked.Add(full)) return;
            var extension = System.IO.Path.GetExtension(full);
            if (kind.Extensions.Length > 0 && !kind.Extensions.Contains(extension, StringComparer.OrdinalIgnoreCase))
            {
                filesChecked.Remove(full);
                throw at.Fail($"'{path}' is not a {kind.What} file ({string.Join(", ", kind.Extensions)})");
            }
            if (extension.Equals(".png", StringComparison.OrdinalIgnoreCase) && PngHeader.Problem(full) is { } problem)
            {
                filesChecked.Remove(full);
                throw at.Fail($"the {kind.What} '{path}' cannot be used: {problem}");
            }
        }
    }

    /// <summary>The full path of a file a field names; a refused or missing path is reported at the field.</summary>
    private string ResolveFileFor(string path, string what, Where at)
    {
        try
        {
            return ResolveFile(path);
        }
        catch (ContentNotFoundException)
        {
            throw at.Fail($"no {what} file '{path}' in the content folder");
        }
        catch (ContentException e)
        {
            throw at.Fail(e.Problem);
        }
    }

    // A file named by the template being read: its instances hold it while their scene is loaded.
    private void Named(string path)
    {
        if (filesNamed.Count > 0) filesNamed[^1].Add(ContentPaths.Normalize(path));
    }

    private object ReadAsset(Type type, string file, string full)
    {
        assetsLoading.Add(file);
        try
        {
            var asset = ValueCompiler.ReadAsset(this, file, ReadNodes(file, full), type);
            assets[file] = asset;
            return asset;
        }
        finally
        {
            assetsLoading.Remove(file);
        }
    }

    /// <summary>The nodes of a content file: from its cooked copy when that was made from the file as it is now, else from the YAML.</summary>
    private ContentNode ReadNodes(string file, string full)
    {
        var yaml = File.ReadAllBytes(full);
        return CookedContent.TryRead(Path.Combine(cookedRoot, file + CookedContent.Extension), yaml)
            ?? YamlText.Parse(file, CookedContent.Text(yaml));
    }

    private static object Checked(object asset, Type type, string file, Where at)
    {
        if (type.IsInstanceOfType(asset)) return asset;
        throw at.Fail($"'{file}' is already loaded as a {asset.GetType().Name}, not a {type.Name}");
    }

    private static string FileOf(string path)
    {
        var relative = ContentPaths.Normalize(path);
        return relative.EndsWith(Extension, StringComparison.Ordinal) ? relative : relative + Extension;
    }
}
