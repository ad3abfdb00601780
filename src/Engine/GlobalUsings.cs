global using GameShell.Engine.Core;
global using GameShell.Engine.Math;
global using GameShell.Engine.Platform;
global using GameShell.Engine.Rendering;
global using GameShell.Engine.Tasks;
