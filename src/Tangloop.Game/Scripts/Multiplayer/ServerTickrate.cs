using Tangloop.Engine.Scene;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>Sets the server's frame rate, which is the tick rate of every match.</summary>
public sealed class ServerTickrate : Component
{
    public int tickrate = 60;

    public override void OnCreated()
    {
        world.time.targetFrameRate = tickrate;
    }
}
