/*
 * Converts a Mesh to and from JSON text, with Read and Write agreeing on the same keys and the
 * same flat element order, so a change to one layout must be made in both. Read loads each flat
 * array through Numbers, which checks its kind and grouping, then packs it into vectors, colours,
 * bone weights or matrices and assigns it to the mesh. Sub-meshes go in before normals, because
 * calculating normals needs the triangles. Errors raised by the mesh itself as ArgumentException
 * are turned into InvalidDataException, so callers see one kind of error for malformed content.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor.Content;

/// <summary>
/// The mesh description of content packages, read and written by this one class: flat arrays of numbers, three a
/// vertex for "vertices" and "normals", two for "uv", four (0..255) for "colors", each sub-mesh's indices in
/// "subMeshes", four index-weight pairs a vertex in "boneWeights", sixteen numbers (row by row) a bone in "bindposes":
/// <code>{ "name": "Fish", "vertices": [0,0,0, 1,0,0, 0,1,0], "uv": [0,0, 1,0, 0,1], "subMeshes": [[0,1,2]] }</code>
/// Only "vertices" and "subMeshes" are required; normals are calculated when they are left out.
/// </summary>
public static class MeshJson
{
    /// <exception cref="InvalidDataException">The description is malformed (wrong counts, indices past the vertices).</exception>
    public static Mesh Read(string json)
    {
        JsonObject node;
        try
        {
            node = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("The mesh description is not a JSON object.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The mesh description is not valid JSON: " + e.Message, e);
        }

        // With required set, Numbers throws instead of returning null, which is why the
        // null-forgiving mark holds.
        float[] positions = Numbers(node, "vertices", 3, required: true)!;
        // A name that is missing or not a text falls back to "Mesh" instead of failing. The mesh
        // and the vertex count are made outside the try block so that the catch can put both in
        // its message.
        var mesh = new Mesh { Name = node["name"] is JsonValue name && name.TryGetValue(out string? text) ? text : "Mesh" };
        int count = positions.Length / 3;
        try
        {
            mesh.Vertices = Vectors3(positions);
            // Null means the key was left out, and the property is then not touched; an empty
            // array is not null and is still assigned.
            if (Numbers(node, "uv", 2) is { } uv)
            {
                mesh.Uv = Vectors2(uv);
            }

            if (Numbers(node, "colors", 4) is { } colors)
            {
                var colors32 = new Color32[colors.Length / 4];
                for (int i = 0; i < colors32.Length; i++)
                {
                    colors32[i] = new Color32(Byte(colors[i * 4]), Byte(colors[(i * 4) + 1]), Byte(colors[(i * 4) + 2]), Byte(colors[(i * 4) + 3]));
                }

                mesh.Colors32 = colors32;
            }

            if (node["subMeshes"] is not JsonArray subMeshes || subMeshes.Count == 0)
            {
                throw new InvalidDataException("The mesh needs \"subMeshes\": an array of index arrays.");
            }

            // The count is set before the loop, which then fills slots 0 to Count - 1 in the order
            // of the JSON array.
            mesh.SubMeshCount = subMeshes.Count;
            for (int s = 0; s < subMeshes.Count; s++)
            {
                mesh.SetTriangles(Indices(subMeshes[s], s), s);
            }

            // An empty array counts as left out. Write emits "normals": [] for a mesh without
            // normals, so reading that text back calculates them.
            if (Numbers(node, "normals", 3) is { Length: > 0 } normals)
            {
                mesh.Normals = Vectors3(normals);
            }
            else
            {
                mesh.RecalculateNormals();
            }

            if (Numbers(node, "boneWeights", 8) is { } weights)
            {
                var boneWeights = new BoneWeight[weights.Length / 8];
                for (int i = 0; i < boneWeights.Length; i++)
                {
                    // Each vertex takes eight numbers, index and weight in turn: vertex 1 starts
                    // at k = 8, with its first bone index at 8 and that bone's weight at 9. The
                    // indices share a float array with the weights, hence the casts to int.
                    int k = i * 8;
                    boneWeights[i] = new BoneWeight((int)weights[k], weights[k + 1], (int)weights[k + 2], weights[k + 3], (int)weights[k + 4], weights[k + 5], (int)weights[k + 6], weights[k + 7]);
                }

                mesh.BoneWeights = boneWeights;
            }

            if (Numbers(node, "bindposes", 16) is { } poses)
            {
                var bindposes = new Matrix4x4[poses.Length / 16];
                for (int i = 0; i < bindposes.Length; i++)
                {
                    // One bone's sixteen numbers, row by row: m[0] to m[3] are M11 to M14, and
                    // m[12] to m[15] are M41 to M44. Write lists the fields in this same order.
                    var m = poses.AsSpan(i * 16, 16);
                    bindposes[i] = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
                }

                mesh.Bindposes = bindposes;
            }
        }
        catch (ArgumentException e)
        {
            // Only ArgumentException is reworded here. The InvalidDataExceptions thrown by the
            // helpers inside the try block are not of that type and leave with their own message.
            throw new InvalidDataException($"The mesh '{mesh.Name}' of {count} vertices is malformed: {e.Message}", e);
        }

        return mesh;
    }

    /// <summary>
    /// The first six keys are written even when their arrays are empty, while the two skinning keys
    /// appear only when there are bone weights; Read accepts their absence.
    /// </summary>
    public static string Write(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        JsonArray vertices = [], normals = [], uv = [], colors = [], subMeshes = [];
        foreach (var v in mesh.VertexSpan)
        {
            Add(vertices, v.X, v.Y, v.Z);
        }

        foreach (var n in mesh.NormalSpan)
        {
            Add(normals, n.X, n.Y, n.Z);
        }

        foreach (var t in mesh.UvSpan)
        {
            Add(uv, t.X, t.Y);
        }

        foreach (var c in mesh.ColorSpan)
        {
            Add(colors, c.R, c.G, c.B, c.A);
        }

        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = new JsonArray();
            foreach (int index in mesh.SubMeshIndices(s))
            {
                // Indices are added as ints rather than through Add, which takes floats: a float
                // cannot hold every whole number above 16,777,216, and Indices reads them back as
                // ints.
                indices.Add(JsonValue.Create(index));
            }

            subMeshes.Add(indices);
        }

        var node = new JsonObject
        {
            ["name"] = mesh.Name,
            ["vertices"] = vertices,
            ["normals"] = normals,
            ["uv"] = uv,
            ["colors"] = colors,
            ["subMeshes"] = subMeshes,
        };
        if (mesh.BoneWeightSpan.Length > 0)
        {
            JsonArray weights = [], poses = [];
            foreach (var w in mesh.BoneWeightSpan)
            {
                Add(weights, w.BoneIndex0, w.Weight0, w.BoneIndex1, w.Weight1, w.BoneIndex2, w.Weight2, w.BoneIndex3, w.Weight3);
            }

            foreach (var m in mesh.BindposeSpan)
            {
                Add(poses, m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);
            }

            node["boneWeights"] = weights;
            node["bindposes"] = poses;
        }

        return node.ToJsonString();
    }

    /// <summary>
    /// Colour bytes and bone indices widen to float on the way in, so one helper serves all the
    /// flat arrays except the sub-mesh indices.
    /// </summary>
    private static void Add(JsonArray array, params ReadOnlySpan<float> values)
    {
        foreach (float value in values)
        {
            array.Add(JsonValue.Create(value));
        }
    }

    /// <summary>
    /// Gives null for a key that is missing or null, unless it is required. The length must be a
    /// multiple of group: with group 3, nine numbers make three entries and ten are refused. An
    /// empty array passes, since 0 is a multiple of any group.
    /// </summary>
    private static float[]? Numbers(JsonObject node, string name, int group, bool required = false)
    {
        var value = node[name];
        if (value is null)
        {
            return required ? throw new InvalidDataException($"The mesh needs \"{name}\".") : null;
        }

        if (value is not JsonArray array || array.Count % group != 0)
        {
            throw new InvalidDataException($"The mesh's \"{name}\" is an array of numbers, {group} an entry.");
        }

        float[] numbers = new float[array.Count];
        for (int i = 0; i < numbers.Length; i++)
        {
            // Text, null, nested arrays and non-finite values are all refused, so the packing code
            // can work on plain floats.
            numbers[i] = array[i] is JsonValue number && number.TryGetValue(out double d) && double.IsFinite(d)
                ? (float)d
                : throw new InvalidDataException($"The mesh's \"{name}\" holds something that is not a number.");
        }

        return numbers;
    }

    /// <summary>
    /// Checks only that each element is a whole number within the int range. Negative indices and
    /// indices past the last vertex are not looked at here; they go on to SetTriangles.
    /// </summary>
    private static int[] Indices(JsonNode? node, int subMesh)
    {
        if (node is not JsonArray array)
        {
            throw new InvalidDataException($"Sub-mesh {subMesh} is not an array of indices.");
        }

        int[] indices = new int[array.Count];
        for (int i = 0; i < indices.Length; i++)
        {
            indices[i] = array[i] is JsonValue value && value.TryGetValue(out int index)
                ? index
                : throw new InvalidDataException($"Sub-mesh {subMesh} holds something that is not a whole number.");
        }

        return indices;
    }

    /// <summary>
    /// Relies on Numbers having checked the grouping, so the division leaves no remainder: nine
    /// floats give three vectors, the second from n[3] to n[5].
    /// </summary>
    private static Vector3[] Vectors3(float[] n)
    {
        var vectors = new Vector3[n.Length / 3];
        for (int i = 0; i < vectors.Length; i++)
        {
            vectors[i] = new Vector3(n[i * 3], n[(i * 3) + 1], n[(i * 3) + 2]);
        }

        return vectors;
    }

    private static Vector2[] Vectors2(float[] n)
    {
        var vectors = new Vector2[n.Length / 2];
        for (int i = 0; i < vectors.Length; i++)
        {
            vectors[i] = new Vector2(n[i * 2], n[(i * 2) + 1]);
        }

        return vectors;
    }

    /// <summary>
    /// The cast drops any fraction, so 127.9 becomes 127. The range test comes first because an
    /// unchecked cast of a value such as 256 would not give a meaningful byte.
    /// </summary>
    private static byte Byte(float value) =>
        value is >= 0f and <= 255f ? (byte)value : throw new InvalidDataException("A mesh colour component is 0..255.");
}
