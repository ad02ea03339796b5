namespace EngineCore;

/// <summary>A render device that compiles shaders and can forget one.</summary>
internal interface IShaderHost
{
    void ReleaseShader(Shader shader);
}
