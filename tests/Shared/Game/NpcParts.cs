using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Game.Core;
using Game.Npc;
using Task = Game.Npc.Task;

namespace Tests.Shared;

/// <summary>The NPC and her task points as the test rigs build them: each rig picks its own sizes and speeds.</summary>
public static class NpcParts
{
    /// <summary>A task point tagged "WayPoint" with its box volume off until she heads there.</summary>
    public static Task TaskPoint(World world, string name, Vector3 position, float yaw, Vector3 volume, float stay, float speed, NPC_States reachState)
    {
        var obj = world.CreateObject(name, active: false);
        obj.Tag = Constant.TAG.WayPoint;
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = volume;
        box.Center = new Vector3(0, 1, 0);
        box.Enabled = false;
        var task = obj.AddComponent<Task>();
        task.taskName = TaskName.HappyIdle;
        task.timeForDoingTask = stay;
        task.navAgentSpeedToStartNavigation = speed;
        task.animationOnStartNavigation = NPC_States.Walk;
        task.animationOnReachNavigationPoint = reachState;
        obj.SetActive(true);
        return task;
    }

    /// <summary>What <see cref="Spawn{TMovement}"/> made.</summary>
    public sealed record Parts(SceneObject Npc, SceneObject Body, NavAgent Agent, Animator Animator, NPCAnimationController Animation,
        RandomTaskManager Chooser, NPCController Controller, WayPointMovement Movement);

    /// <summary>
    /// The NPC, tagged "Enemy", with her agent, capsule, animator and loop wired to choose among
    /// <paramref name="tasks"/>; <paramref name="beforeActive"/> adds what a rig needs before her components are created.
    /// </summary>
    public static Parts Spawn<TMovement>(World world, string name, Vector3 position, float yaw, float speed, bool triggerBody, float centreY,
        Task[] tasks, Action<SceneObject>? beforeActive = null) where TMovement : WayPointMovement, new()
    {
        var npc = world.CreateObject(name, active: false);
        npc.Tag = Constant.TAG.ENEMY;
        npc.Transform.Position = position;
        npc.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var body = world.CreateObject("Body", npc.Transform);
        var agent = npc.AddComponent<NavAgent>();
        agent.Speed = speed;
        var capsule = npc.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = triggerBody;
        capsule.Radius = 0.3f;
        capsule.Center = new Vector3(0, centreY, 0);
        var animator = npc.AddComponent<Animator>();
        var animation = npc.AddComponent<NPCAnimationController>();
        animation.animator = animator;
        var chooser = npc.AddComponent<RandomTaskManager>();
        chooser.allTasksMeta.AddRange(tasks);
        var controller = npc.AddComponent<NPCController>();
        var movement = npc.AddComponent<TMovement>();
        movement.bodyMesh = body;
        controller.taskManager = chooser;
        controller.animationController = animation;
        controller.wayPointMovement = movement;
        beforeActive?.Invoke(npc);
        npc.SetActive(true);
        return new Parts(npc, body, agent, animator, animation, chooser, controller, movement);
    }
}
