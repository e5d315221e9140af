using System.Runtime.CompilerServices;

// The render demo's frame harness draws its bare reference loop with the same shaders and mesh upload.
[assembly: InternalsVisibleTo("render-demo")]
[assembly: InternalsVisibleTo("Tolk.Engine.Raylib.Tests")]
