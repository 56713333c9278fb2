// Prints the assemblies in a folder that nothing reachable from the given roots refers to, one
// name a line. tools/package runs it on the published game (`dotnet run unreferenced.cs -- DIR ROOT...`)
// to leave out what nothing loads; assemblies loaded by name at run time are roots too.
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
var dir = args[0];
var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
var todo = new Stack<string>(args.Skip(1));
while (todo.Count > 0)
{
    var name = todo.Pop();
    if (!seen.Add(name)) continue;
    var path = Path.Combine(dir, name + ".dll");
    if (!File.Exists(path)) continue;
    using var pe = new PEReader(File.OpenRead(path));
    if (!pe.HasMetadata) continue;
    var md = pe.GetMetadataReader();
    foreach (var h in md.AssemblyReferences) todo.Push(md.GetString(md.GetAssemblyReference(h).Name));
}
foreach (var f in Directory.GetFiles(dir, "*.dll").Order())
{
    var n = Path.GetFileNameWithoutExtension(f);
    if (seen.Contains(n)) continue;
    // Native libraries (Windows names them .dll too) are no assemblies: they stay.
    using var pe = new PEReader(File.OpenRead(f));
    if (pe.HasMetadata) Console.WriteLine(n);
}
