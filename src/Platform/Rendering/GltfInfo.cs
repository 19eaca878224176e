/*
 * Extracts overall bounds and animation lengths from the bytes of a binary glTF model without
 * decoding any vertex data. Read checks the container, parses the JSON chunk, then makes two
 * independent passes over it. The bounds pass walks the node tree from its roots, carrying world
 * matrices down and merging mesh boxes on the way back. The animation pass looks only at the time
 * accessors of the samplers. Both rely on the min and max values declared in the accessors.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Mirebolt.Platform.UI;

namespace Mirebolt.Platform.Rendering;

/// <summary>What picking and animation timing need from a .glb, read from its JSON chunk alone.</summary>
sealed record GltfInfo(Bounds Bounds, IReadOnlyList<ModelAnimationInfo> Animations)
{
    const uint Magic = 0x46546C67; // "glTF"
    const uint JsonChunk = 0x4E4F534A; // "JSON"

    public static GltfInfo Read(byte[] glb)
    {
        // The 20 bytes are the 12-byte file header plus the first chunk's length and type, so the
        // fixed-offset reads below stay inside the array.
        if (glb.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(glb) != Magic)
            throw new InvalidDataException("Not a glTF binary model.");
        var chunkLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        // A length above int.MaxValue turns negative in the cast, hence the sign check. The
        // chunk's data starts at byte 20 and has to end within the file.
        if (BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(16)) != JsonChunk || chunkLength < 0 || 20 + chunkLength > glb.Length)
            throw new InvalidDataException("The glTF model has no JSON chunk.");
        try
        {
            // The document is disposed on return, so the results must hold plain values and never
            // a JsonElement or a lazy query over one.
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(glb, 20, chunkLength));
            var root = doc.RootElement;
            return new GltfInfo(SceneBounds(root), ReadAnimations(root));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException)
        {
            // Missing properties, wrong JSON kinds and bad indices surface as different
            // exceptions; callers see them all as InvalidDataException, with the cause kept
            // inside.
            throw new InvalidDataException($"The glTF model is malformed: {e.Message}", e);
        }
    }

    static Bounds SceneBounds(JsonElement root)
    {
        var bounds = Bounds.Empty;
        if (!root.TryGetProperty("nodes", out var nodes)) return bounds;
        foreach (var index in RootNodes(root, nodes))
            bounds = bounds.Encapsulate(NodeBounds(root, nodes, index, Matrix4x4.Identity, 0));
        return bounds;
    }

    /// <summary>
    /// Prefers the scene named by the "scene" property, or scene 0 when that is absent. A chosen
    /// scene without nodes yields no roots, so the model's bounds stay empty.
    /// </summary>
    static IEnumerable<int> RootNodes(JsonElement root, JsonElement nodes)
    {
        if (root.TryGetProperty("scenes", out var scenes) && scenes.GetArrayLength() > 0)
        {
            var scene = root.TryGetProperty("scene", out var s) ? s.GetInt32() : 0;
            if (scenes[scene].TryGetProperty("nodes", out var list))
                return list.EnumerateArray().Select(n => n.GetInt32()).ToList();
            return [];
        }
        // With no scenes at all, the roots are the nodes that no other node lists as a child: if
        // node 0 lists 1 and 2, only 0 is returned.
        var children = new HashSet<int>();
        foreach (var node in nodes.EnumerateArray())
            if (node.TryGetProperty("children", out var c))
                foreach (var child in c.EnumerateArray()) children.Add(child.GetInt32());
        return Enumerable.Range(0, nodes.GetArrayLength()).Where(i => !children.Contains(i)).ToList();
    }

    /// <summary>
    /// Merges the node's own mesh box with those of its descendants, all in the model's frame. A
    /// node with neither mesh nor children returns the empty bounds.
    /// </summary>
    static Bounds NodeBounds(JsonElement root, JsonElement nodes, int index, Matrix4x4 parent, int depth)
    {
        // Roots start at depth 0, so 65 levels pass. The limit also ends the recursion when the
        // child lists form a cycle.
        if (depth > 64) throw new InvalidDataException("The glTF node tree is too deep.");
        var node = nodes[index];
        // Vectors are rows here, so the local matrix goes on the left and is applied before the
        // parent's.
        var world = NodeMatrix(node) * parent;
        var bounds = Bounds.Empty;
        if (node.TryGetProperty("mesh", out var mesh))
            bounds = bounds.Encapsulate(MeshBounds(root, mesh.GetInt32()).Transformed(world));
        if (node.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray())
                bounds = bounds.Encapsulate(NodeBounds(root, nodes, child.GetInt32(), world, depth + 1));
        return bounds;
    }

    /// <summary>
    /// Uses the node's explicit matrix if it has one, otherwise composes translation, rotation and
    /// scale, each defaulting to its identity value.
    /// </summary>
    static Matrix4x4 NodeMatrix(JsonElement node)
    {
        if (node.TryGetProperty("matrix", out var m))
        {
            // glTF stores column-major column vectors, which reads as row-major row vectors
            var v = m.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            return new Matrix4x4(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]);
        }
        var t = Floats(node, "translation", [0, 0, 0]);
        var r = Floats(node, "rotation", [0, 0, 0, 1]);
        var s = Floats(node, "scale", [1, 1, 1]);
        // Scale must come first and translation last: with scale 2 and translation 10 along X, a
        // point at 1 lands at 12, not 22.
        return Matrix4x4.CreateScale(s[0], s[1], s[2])
            * Matrix4x4.CreateFromQuaternion(new Quaternion(r[0], r[1], r[2], r[3]))
            * Matrix4x4.CreateTranslation(t[0], t[1], t[2]);
    }

    static Bounds MeshBounds(JsonElement root, int meshIndex)
    {
        var bounds = Bounds.Empty;
        var accessors = root.GetProperty("accessors");
        foreach (var primitive in root.GetProperty("meshes")[meshIndex].GetProperty("primitives").EnumerateArray())
        {
            if (!primitive.GetProperty("attributes").TryGetProperty("POSITION", out var position)) continue;
            var accessor = accessors[position.GetInt32()];
            // A primitive whose position accessor lacks either corner adds nothing to the box,
            // since the vertices are not read instead.
            if (!accessor.TryGetProperty("min", out _) || !accessor.TryGetProperty("max", out _)) continue;
            var min = Floats(accessor, "min", []);
            var max = Floats(accessor, "max", []);
            bounds = bounds.Encapsulate(new Vector3(min[0], min[1], min[2])).Encapsulate(new Vector3(max[0], max[1], max[2]));
        }
        return bounds;
    }

    /// <summary>
    /// An animation lasts as long as its latest sampler: inputs ending at 1.5 and 2 seconds give 2.
    /// Without any declared max the duration stays 0, and an unnamed animation gets the empty name.
    /// </summary>
    static IReadOnlyList<ModelAnimationInfo> ReadAnimations(JsonElement root)
    {
        if (!root.TryGetProperty("animations", out var animations)) return [];
        var accessors = root.GetProperty("accessors");
        var list = new List<ModelAnimationInfo>();
        foreach (var animation in animations.EnumerateArray())
        {
            var name = animation.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
            var duration = 0f;
            foreach (var sampler in animation.GetProperty("samplers").EnumerateArray())
            {
                var input = accessors[sampler.GetProperty("input").GetInt32()];
                if (input.TryGetProperty("max", out _)) duration = MathF.Max(duration, Floats(input, "max", [0])[0]);
            }
            list.Add(new ModelAnimationInfo(name, duration));
        }
        return list;
    }

    /// <summary>
    /// The fallback covers only an absent property. An array that is present but too short is
    /// returned as it is, and the caller's indexing then throws, which Read reports as a malformed
    /// model.
    /// </summary>
    static float[] Floats(JsonElement e, string name, float[] fallback) =>
        e.TryGetProperty(name, out var a) ? a.EnumerateArray().Select(v => v.GetSingle()).ToArray() : fallback;
}
