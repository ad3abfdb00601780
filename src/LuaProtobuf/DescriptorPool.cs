/*
 * Parses serialised descriptor sets, links them with the files registered before and answers
 * lookups of message types by full name. Register merges the new files into a copy, Build orders
 * them by import, links them and indexes their types, and only then does the pool take over the
 * result. Find reads nothing but that index, so a type must be registered before it is looked up.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace GameShell.LuaProtobuf;

/// <summary>The schema files registered with one Lua state, and their message types by full name.</summary>
internal sealed class DescriptorPool
{
    private readonly Dictionary<string, FileDescriptorProto> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// Swapped whole by Register, which relinks all files, so a descriptor obtained from Find
    /// earlier belongs to the previous build.
    /// </summary>
    private Dictionary<string, MessageDescriptor> _messages = new(StringComparer.Ordinal);

    /// <summary>Adds every file of a serialised FileDescriptorSet; files may import files registered earlier.</summary>
    public void Register(byte[] descriptorSet)
    {
        FileDescriptorSet set;
        try { set = FileDescriptorSet.Parser.ParseFrom(descriptorSet); }
        catch (InvalidProtocolBufferException e) { throw new ProtobufException($"register: not a descriptor set ({e.Message})"); }

        // Merging into a copy leaves the pool as it was when Build throws, for example on a
        // missing import.
        var next = new Dictionary<string, FileDescriptorProto>(_files, StringComparer.Ordinal);
        // A file name seen before is overwritten: registering a.proto again replaces the earlier
        // one, and within one set the last duplicate wins.
        foreach (var file in set.File) next[file.Name] = file;
        _messages = Build(next);
        _files.Clear();
        foreach (var (name, file) in next) _files[name] = file;
    }

    public MessageDescriptor Find(string typeName)
    {
        // The index holds names without a leading dot, so ".pkg.Msg" and "pkg.Msg" find the same
        // type.
        var name = typeName.StartsWith('.') ? typeName[1..] : typeName;
        return _messages.TryGetValue(name, out var type) ? type : throw new ProtobufException($"unknown type '{typeName}'");
    }

    public void Clear()
    {
        _files.Clear();
        _messages = new Dictionary<string, MessageDescriptor>(StringComparer.Ordinal);
    }

    private static Dictionary<string, MessageDescriptor> Build(Dictionary<string, FileDescriptorProto> files)
    {
        IReadOnlyList<FileDescriptor> built;
        try { built = FileDescriptor.BuildFromByteStrings(DependencyOrder(files).Select(f => f.ToByteString())); }
        catch (Exception e) when (e is DescriptorValidationException or ArgumentException or InvalidProtocolBufferException)
        {
            throw new ProtobufException($"register: {e.Message}");
        }
        var messages = new Dictionary<string, MessageDescriptor>(StringComparer.Ordinal);
        foreach (var file in built)
            foreach (var type in file.MessageTypes) AddWithNested(messages, type);
        return messages;
    }

    private static void AddWithNested(Dictionary<string, MessageDescriptor> messages, MessageDescriptor type)
    {
        messages[type.FullName] = type;
        // Nested types are indexed under their outer type's name, as in "pkg.Outer.Inner".
        foreach (var nested in type.NestedTypes) AddWithNested(messages, nested);
    }

    /// <summary>Files ordered so that each comes after the files it imports.</summary>
    private static List<FileDescriptorProto> DependencyOrder(Dictionary<string, FileDescriptorProto> files)
    {
        var ordered = new List<FileDescriptorProto>(files.Count);
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: in progress, true: placed
        void Visit(FileDescriptorProto file)
        {
            if (state.TryGetValue(file.Name, out var placed))
            {
                // Meeting a file still in progress means the walk came back to it through its own
                // imports.
                if (!placed) throw new ProtobufException($"register: import cycle through '{file.Name}'");
                return;
            }
            state[file.Name] = false;
            foreach (var dependency in file.Dependency)
            {
                if (!files.TryGetValue(dependency, out var imported))
                    throw new ProtobufException($"register: '{file.Name}' imports '{dependency}', which is not registered");
                Visit(imported);
            }
            state[file.Name] = true;
            // Added only after its imports: if a imports b, visiting a first still gives b, a.
            ordered.Add(file);
        }
        foreach (var file in files.Values) Visit(file);
        return ordered;
    }
}
