// Checks that a published build holds every native library it needs, from what the build itself
// says rather than from a list kept by hand:
//   - every native file the build's dependency file names (the runtime's and the packages') is in
//     the folder and not empty;
//   - every library the game's own code and its packages import (their P/Invoke module names) is
//     one of those files, or one of the few the operating system provides.
// Prints one line per platform and exits 1 when anything is missing.
//
//   dotnet run scripts/natives.cs -- DIR RID
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.Json;

if (args.Length != 2) { Console.Error.WriteLine("usage: natives.cs DIR RID"); return 2; }
string dir = args[0], rid = args[1];
string deps = Path.Combine(dir, "dashguard.deps.json");
if (!File.Exists(deps)) { Console.WriteLine($"{rid}: no dashguard.deps.json in {dir}"); return 1; }

// Imports that are not the package's to ship: libraries every machine of some platform has, and
// the GL and COM entry points of the drawing library that the game never calls. The packages' code
// names every platform's libraries at once (each calls only its own), so the list is one for all.
// A new import lands here on purpose, never by accident: anything else unresolved fails the package.
string[] system =
[
    "libc", "libX11.so.6", "libSystem",                     // Linux, macOS
    "kernel32", "kernel32.dll", "msvcrt", "ole32.dll", "user32.dll", // Windows
    "libEGL.dll",                                           // the drawing library's GL path, unused
];

var natives = new SortedSet<string>(StringComparer.Ordinal);
var managed = new SortedSet<string>(StringComparer.Ordinal);
using (var doc = JsonDocument.Parse(File.ReadAllText(deps)))
{
    foreach (var target in doc.RootElement.GetProperty("targets").EnumerateObject())
        foreach (var lib in target.Value.EnumerateObject())
        {
            // The runtime's own assemblies import only the runtime's natives, which are checked as files.
            bool runtimePack = lib.Name.StartsWith("runtimepack.", StringComparison.Ordinal);
            if (lib.Value.TryGetProperty("native", out var n))
                foreach (var f in n.EnumerateObject())
                    // A native library's debug symbols are of no use to a player; the package leaves them out.
                    if (!f.Name.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase)) natives.Add(Path.GetFileName(f.Name));
            if (!runtimePack && lib.Value.TryGetProperty("runtime", out var r))
                foreach (var f in r.EnumerateObject()) managed.Add(Path.GetFileName(f.Name));
        }
}

var missing = new List<string>();
foreach (var n in natives)
{
    var f = new FileInfo(Path.Combine(dir, n));
    if (!f.Exists || f.Length == 0) missing.Add(n);
}

// What a module name resolves to on this platform, as the runtime probes it.
string[] Candidates(string name) => rid.Split('-')[0] switch
{
    "win" => [name, name + ".dll"],
    "osx" => [name, name + ".dylib", "lib" + name + ".dylib"],
    _ => [name, name + ".so", "lib" + name + ".so"],
};

var imports = new SortedDictionary<string, string>(StringComparer.Ordinal);
foreach (var asm in managed)
{
    var path = Path.Combine(dir, asm);
    if (!File.Exists(path)) { missing.Add(asm); continue; }
    using var pe = new PEReader(File.OpenRead(path));
    if (!pe.HasMetadata) continue;
    var md = pe.GetMetadataReader();
    for (int row = 1; row <= md.GetTableRowCount(TableIndex.ModuleRef); row++)
    {
        var name = md.GetString(md.GetModuleReference(MetadataTokens.ModuleReferenceHandle(row)).Name);
        imports.TryAdd(name, asm);
    }
}
var fromSystem = new List<string>();
foreach (var (name, asm) in imports)
{
    if (Candidates(name).Any(c => natives.Contains(c) && File.Exists(Path.Combine(dir, c)))) continue;
    if (system.Contains(name, StringComparer.OrdinalIgnoreCase)) { fromSystem.Add(name); continue; }
    missing.Add($"{name} (imported by {asm})");
}

if (missing.Count > 0)
{
    Console.WriteLine($"{rid}: missing native libraries: {string.Join(", ", missing)}");
    return 1;
}
Console.WriteLine($"{rid}: {natives.Count} native libraries shipped, all there; the code's imports {string.Join(", ", imports.Keys.Except(fromSystem))} are shipped, the rest ({string.Join(", ", fromSystem)}) are the system's or unused");
return 0;
