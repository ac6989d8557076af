/*
 * Compiles a vertex and fragment source pair into one GPU program and sets its uniforms by name.
 * The setters share one location cache and write through Rlgl to whichever program is currently
 * bound, so the caller must enable this one first.
 */
using System.Numerics;
using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

/// <summary>One compiled GLSL program with its uniform locations looked up once.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> locations = new();

    public ShaderProgram(string name, string vertex, string fragment)
    {
        Name = name;
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
        if (Shader.Id == 0 || !Raylib_cs.Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException($"The {name} shader did not compile; see the log for the driver's message.");
    }

    public string Name { get; }
    public Shader Shader { get; }
    public uint Id => Shader.Id;

    /// <summary>
    /// Asks the driver once per name; a -1 for an absent uniform is cached too.
    /// </summary>
    public int Location(string uniform)
    {
        if (!locations.TryGetValue(uniform, out var loc))
        {
            loc = Raylib_cs.Raylib.GetShaderLocation(Shader, uniform);
            locations[uniform] = loc;
        }
        return loc;
    }

    public void Set(string uniform, float v)
    {
        var loc = Location(uniform);
        // A negative location means this program has no such active uniform, as with texture0 in a
        // variant built without TEXTURED, so the write is skipped.
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public void Set(string uniform, int v)
    {
        var loc = Location(uniform);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    public void Set(string uniform, Vector3 v)
    {
        var loc = Location(uniform);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public void Set(string uniform, Vector4 v)
    {
        var loc = Location(uniform);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public void Set(string uniform, Color c) => Set(uniform, new Vector4(c.R, c.G, c.B, c.A));

    /// <summary>Sets a matrix given in System.Numerics row-vector form, for <c>m * v</c> in GLSL.</summary>
    public void Set(string uniform, Matrix4x4 m)
    {
        var loc = Location(uniform);
        // Row-vector form keeps translation in M41 to M43; transposing moves an x offset of 5 from
        // M41 to M14, where a column-vector product needs it.
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
    }

    /// <summary>Binds a texture to a slot and points the sampler uniform at it.</summary>
    public void SetTexture(string sampler, int slot, uint textureId)
    {
        // EnableTexture binds to the active slot, so the slot is chosen first; the sampler
        // receives the slot number, not the texture id.
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(textureId);
        Set(sampler, slot);
    }

    public void Dispose()
    {
        if (Shader.Id != 0) Raylib_cs.Raylib.UnloadShader(Shader);
    }
}
