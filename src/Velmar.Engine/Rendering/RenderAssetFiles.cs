using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Velmar.Engine;

/// <summary>
/// Mesh and material resources, so scene files can refer to them with {"resource": "path"}.
/// <para>A mesh file (".mesh.json") is one of <c>{"grid": {"size": 12, "cells": 12}}</c>,
/// <c>{"quad": {"rows": 3}}</c>, <c>{"box": [1, 2, 1]}</c>, or <c>{"vertices": [[x, y, z], ...], "triangles": [0, 1, 2, ...]}</c>.</para>
/// <para>A material file (".material.json"): <c>{"shader": "Name", "floats": {"_F": 1}, "ints": {"_I": 2},
/// "vectors": {"_V": [x, y, z, w]}}</c>; a shader without program text is looked up as the resource "Shaders/Name".</para>
/// A malformed file throws <see cref="FormatException"/> naming the file.
/// </summary>
internal static class RenderAssetFiles
{
    public static Mesh LoadMesh(string file, string path)
    {
        using var doc = Parse(file);
        var root = doc.RootElement;
        string name = Path.GetFileName(path);
        try
        {
            if (root.TryGetProperty("grid", out var grid))
                return Mesh.Grid(grid.GetProperty("size").GetSingle(), grid.GetProperty("cells").GetInt32(), name);
            if (root.TryGetProperty("quad", out var quad))
                return Mesh.Quad(quad.TryGetProperty("rows", out var rows) ? rows.GetInt32() : 1, name);
            if (root.TryGetProperty("box", out var box))
                return Mesh.Box(Vector(box, 3, file) is var b ? new Vector3(b.X, b.Y, b.Z) : default, name);
            var vertices = root.GetProperty("vertices").EnumerateArray().Select(v => { var x = Vector(v, 3, file); return new Vector3(x.X, x.Y, x.Z); }).ToArray();
            var triangles = root.GetProperty("triangles").EnumerateArray().Select(t => t.GetInt32()).ToArray();
            return new Mesh(name) { Vertices = vertices, Triangles = triangles };
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException($"The mesh file '{file}' is not valid: {e.Message}", e);
        }
    }

    public static Material LoadMaterial(string file, string path)
    {
        using var doc = Parse(file);
        var root = doc.RootElement;
        try
        {
            string shaderName = root.GetProperty("shader").GetString() ?? "";
            var shader = Shader.Find(shaderName);
            if (shader.Source is null) ResourceStore.Load<Shader>("Shaders/" + shaderName);
            var m = new Material(shader, Path.GetFileName(path));
            if (root.TryGetProperty("floats", out var floats))
                foreach (var p in floats.EnumerateObject()) m.SetFloat(MaterialProperty.Id(p.Name), p.Value.GetSingle());
            if (root.TryGetProperty("ints", out var ints))
                foreach (var p in ints.EnumerateObject()) m.SetInt(MaterialProperty.Id(p.Name), p.Value.GetInt32());
            if (root.TryGetProperty("vectors", out var vectors))
                foreach (var p in vectors.EnumerateObject()) m.SetVector(MaterialProperty.Id(p.Name), Vector(p.Value, 4, file));
            return m;
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException($"The material file '{file}' is not valid: {e.Message}", e);
        }
    }

    private static JsonDocument Parse(string file)
    {
        try { return JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"The file '{file}' is not JSON: {e.Message}", e); }
    }

    private static Vector4 Vector(JsonElement v, int n, string file)
    {
        var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (a.Length != n) throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"The file '{file}' has a vector of {a.Length} numbers where {n} belong."));
        return new Vector4(a[0], a[1], a[2], n > 3 ? a[3] : 0);
    }
}
