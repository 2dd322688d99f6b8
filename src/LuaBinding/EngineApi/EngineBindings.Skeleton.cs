/*
 * Exposes skeletal animation to scripts: the asset, the posed skeleton with its bones, slots and
 * constraints, the animation state with its tracks, and the two components that own them. A script
 * usually starts at a component, reads its skeleton or animation state, and gets a track entry
 * back from calls such as SetAnimation. Script callbacks become typed delegates through the
 * converters registered on AnimationState, and event fields add or remove those delegates on a
 * state or a single entry. The aliases win over same-named types imported by the Engine namespace,
 * so the short names used below mean the skeleton types.
 */
using Engine;
using LuaBinding.Binding;
using AnimationState = Engine.Skeleton.AnimationState;
using AnimationStateData = Engine.Skeleton.AnimationStateData;
using Bone = Engine.Skeleton.Bone;
using Slot = Engine.Skeleton.Slot;
using SkeletonAttachment = Engine.Skeleton.Attachment;
using PointAttachment = Engine.Skeleton.PointAttachment;
using IkConstraint = Engine.Skeleton.IkConstraint;
using EventData = Engine.Skeleton.EventData;
using MixBlend = Engine.Skeleton.MixBlend;
using SkeletonEvent = Engine.Skeleton.Event;
using TrackEntryEventDelegate = Engine.Skeleton.TrackEntryEventDelegate;
using Skeleton = Engine.Skeleton.Skeleton;
using SkeletonAnimation = Engine.Skeleton.SkeletonAnimation;
using SkeletonData = Engine.Skeleton.SkeletonDataAsset;
using SkeletonGraphic = Engine.Skeleton.SkeletonGraphic;
using TrackEntry = Engine.Skeleton.TrackEntry;
using TrackEntryDelegate = Engine.Skeleton.TrackEntryDelegate;

namespace LuaBinding.EngineApi;

/// <summary>
/// The skeleton components and their animation state. Track events (Start, Interrupt, End, Complete, and Event
/// with the fired event as second argument) are multicast fields for scripts:
/// <c>state.Complete = state.Complete + fn</c>; handlers the host added stay.
/// </summary>
public static partial class EngineBindings
{
    /// <summary>
    /// Event fields receive only an attach and a detach lambda, never the handler list, so a
    /// script's assignment cannot replace the list through them. Detaching needs the very delegate
    /// that was attached: each run of a CallbackType converter creates a new closure, and -= with a
    /// second conversion of the same callback would remove nothing. Start, Interrupt, End and
    /// Complete pass one argument; Event passes two and needs its own delegate type. Names are
    /// flattened for scripts, so Bone.Name reads b.Data.Name and AnimationName reads
    /// e.Animation.Name, which rely on Data and Animation being set. SkeletonAnimation publishes
    /// skeleton and state under two names each.
    /// </summary>
    private static LuaClassBinding[] SkeletonClasses() =>
    [
        new LuaClass<SkeletonData>("SkeletonDataAsset").Base<EngineObject>()
            .Property("scale", (SkeletonData a) => a.scale, (a, v) => a.scale = v)
            .Property("defaultMix", (SkeletonData a) => a.defaultMix, (a, v) => a.defaultMix = v),

        new LuaClass<EventData>("SkeletonEventData")
            .ReadOnly("Name", (EventData d) => d.Name)
            .ReadOnly("AudioPath", (EventData d) => d.AudioPath),

        new LuaClass<SkeletonEvent>("SkeletonEvent")
            .ReadOnly("Data", (SkeletonEvent e) => e.Data)
            .ReadOnly("Time", (SkeletonEvent e) => e.Time)
            .ReadOnly("Int", (SkeletonEvent e) => e.Int)
            .ReadOnly("Float", (SkeletonEvent e) => e.Float)
            .ReadOnly("String", (SkeletonEvent e) => e.String)
            .ReadOnly("Volume", (SkeletonEvent e) => e.Volume)
            .ReadOnly("Balance", (SkeletonEvent e) => e.Balance),

        new LuaClass<Bone>("Bone")
            .ReadOnly("Name", (Bone b) => b.Data.Name)
            .Property("X", (Bone b) => b.X, (b, v) => b.X = v)
            .Property("Y", (Bone b) => b.Y, (b, v) => b.Y = v)
            .Property("Rotation", (Bone b) => b.Rotation, (b, v) => b.Rotation = v)
            .Property("ScaleX", (Bone b) => b.ScaleX, (b, v) => b.ScaleX = v)
            .Property("ScaleY", (Bone b) => b.ScaleY, (b, v) => b.ScaleY = v)
            .ReadOnly("WorldX", (Bone b) => b.WorldX)
            .ReadOnly("WorldY", (Bone b) => b.WorldY)
            .ReadOnly("WorldRotationX", (Bone b) => b.WorldRotationX),

        new LuaClass<SkeletonAttachment>("Attachment")
            .ReadOnly("Name", (SkeletonAttachment a) => a.Name),

        new LuaClass<PointAttachment>("PointAttachment").Base<SkeletonAttachment>()
            .Method("ComputeWorldPosition", (PointAttachment p, Bone bone) =>
            {
                // The engine call yields two separate coordinates for the given bone, so they are
                // split here before being repacked; the bone must be passed in because the
                // attachment is not asked for one.
                var (x, y) = p.ComputeWorldPosition(bone);
                // Packing the pair gives scripts one vector instead of two loose numbers:
                // coordinates 3 and 4 arrive as Vector2(3, 4). Keep x before y, since the
                // constructor takes them by position and a swap would still compile. The rotation
                // method next to it needs no such step and returns the engine's result directly.
                return new Vector2(x, y);
            })
            .Method("ComputeWorldRotation", (PointAttachment p, Bone bone) => p.ComputeWorldRotation(bone)),

        new LuaClass<Slot>("Slot")
            .ReadOnly("Name", (Slot s) => s.Data.Name)
            .ReadOnly("Bone", (Slot s) => s.Bone)
            .ReadOnly("Attachment", (Slot s) => s.Attachment)
            .Property("R", (Slot s) => s.R, (s, v) => s.R = v)
            .Property("G", (Slot s) => s.G, (s, v) => s.G = v)
            .Property("B", (Slot s) => s.B, (s, v) => s.B = v)
            .Property("A", (Slot s) => s.A, (s, v) => s.A = v),

        new LuaClass<IkConstraint>("IkConstraint")
            .Property("Mix", (IkConstraint c) => c.Mix, (c, v) => c.Mix = v)
            .Property("BendDirection", (IkConstraint c) => c.BendDirection, (c, v) => c.BendDirection = v)
            .Property("Softness", (IkConstraint c) => c.Softness, (c, v) => c.Softness = v)
            .ReadOnly("Target", (IkConstraint c) => c.Target),

        new LuaEnum<MixBlend>("MixBlend"),

        new LuaClass<AnimationStateData>("AnimationStateData")
            .Property("DefaultMix", (AnimationStateData d) => d.DefaultMix, (d, v) => d.DefaultMix = v)
            .Method("SetMix", (AnimationStateData d, string from, string to, float duration) => d.SetMix(from, to, duration)),

        new LuaClass<Skeleton>("Skeleton")
            .Property("x", (Skeleton s) => s.X, (s, v) => s.X = v)
            .Property("y", (Skeleton s) => s.Y, (s, v) => s.Y = v)
            .Property("scaleX", (Skeleton s) => s.ScaleX, (s, v) => s.ScaleX = v)
            .Property("scaleY", (Skeleton s) => s.ScaleY, (s, v) => s.ScaleY = v)
            .Method("SetSkin", (Skeleton s, string skin) => s.SetSkin(skin))
            .Method("SetAttachment", (Skeleton s, string slot, string? attachment) => s.SetAttachment(slot, attachment))
            .Method("SetToSetupPose", (Skeleton s) => s.SetToSetupPose())
            .Method("FindBone", (Skeleton s, string bone) => s.FindBone(bone))
            .Method("FindSlot", (Skeleton s, string slot) => s.FindSlot(slot))
            .Method("FindIkConstraint", (Skeleton s, string constraint) => s.FindIkConstraint(constraint))
            .Method("UpdateWorldTransform", (Skeleton s) => s.UpdateWorldTransform())
            .Method("SetSlotsToSetupPose", (Skeleton s) => s.SetSlotsToSetupPose()),

        new LuaClass<TrackEntry>("TrackEntry")
            .ReadOnly("TrackIndex", (TrackEntry e) => e.TrackIndex)
            .ReadOnly("AnimationName", (TrackEntry e) => e.Animation.Name)
            .ReadOnly("IsComplete", (TrackEntry e) => e.IsComplete)
            .ReadOnly("AnimationTime", (TrackEntry e) => e.AnimationTime)
            .ReadOnly("Next", (TrackEntry e) => e.Next)
            .Property("Loop", (TrackEntry e) => e.Loop, (e, v) => e.Loop = v)
            .Property("Delay", (TrackEntry e) => e.Delay, (e, v) => e.Delay = v)
            .Property("TrackTime", (TrackEntry e) => e.TrackTime, (e, v) => e.TrackTime = v)
            .Property("TimeScale", (TrackEntry e) => e.TimeScale, (e, v) => e.TimeScale = v)
            .Property("Alpha", (TrackEntry e) => e.Alpha, (e, v) => e.Alpha = v)
            .Property("MixDuration", (TrackEntry e) => e.MixDuration, (e, v) => e.MixDuration = v)
            .ReadOnly("MixTime", (TrackEntry e) => e.MixTime)
            .Property("MixBlend", (TrackEntry e) => e.MixBlend, (e, v) => e.MixBlend = v)
            .EventField<TrackEntry, TrackEntryDelegate>("Start", (e, d) => e.Start += d, (e, d) => e.Start -= d)
            .EventField<TrackEntry, TrackEntryDelegate>("Interrupt", (e, d) => e.Interrupt += d, (e, d) => e.Interrupt -= d)
            .EventField<TrackEntry, TrackEntryDelegate>("End", (e, d) => e.End += d, (e, d) => e.End -= d)
            .EventField<TrackEntry, TrackEntryDelegate>("Complete", (e, d) => e.Complete += d, (e, d) => e.Complete -= d)
            .EventField<TrackEntry, TrackEntryEventDelegate>("Event", (e, d) => e.Event += d, (e, d) => e.Event -= d),

        new LuaClass<AnimationState>("AnimationState")
            .CallbackType<TrackEntryDelegate>("TrackEntryDelegate", cb => entry => cb.Invoke(entry))
            .CallbackType<TrackEntryEventDelegate>("TrackEntryEventDelegate", cb => (entry, e) => cb.Invoke(entry, e))
            .ReadOnly("Data", (AnimationState s) => s.Data)
            .Property("TimeScale", (AnimationState s) => s.TimeScale, (s, v) => s.TimeScale = v)
            .Method("GetCurrent", (AnimationState s, int track) => s.GetCurrent(track))
            .Method("SetAnimation", (AnimationState s, int track, string animation, bool loop) => s.SetAnimation(track, animation, loop))
            .Method("AddAnimation", (AnimationState s, int track, string animation, bool loop, float delay) => s.AddAnimation(track, animation, loop, delay))
            .Method("ClearTrack", (AnimationState s, int track) => s.ClearTrack(track))
            .Method("ClearTracks", (AnimationState s) => s.ClearTracks())
            .EventField<AnimationState, TrackEntryDelegate>("Start", (s, d) => s.Start += d, (s, d) => s.Start -= d)
            .EventField<AnimationState, TrackEntryDelegate>("Interrupt", (s, d) => s.Interrupt += d, (s, d) => s.Interrupt -= d)
            .EventField<AnimationState, TrackEntryDelegate>("End", (s, d) => s.End += d, (s, d) => s.End -= d)
            .EventField<AnimationState, TrackEntryDelegate>("Complete", (s, d) => s.Complete += d, (s, d) => s.Complete -= d)
            .EventField<AnimationState, TrackEntryEventDelegate>("Event", (s, d) => s.Event += d, (s, d) => s.Event -= d),

        new LuaClass<SkeletonAnimation>("SkeletonAnimation").Base<Behaviour>()
            .Property("skeletonDataAsset", (SkeletonAnimation a) => a.skeletonDataAsset, (a, v) => a.skeletonDataAsset = v)
            .Property("initialSkinName", (SkeletonAnimation a) => a.initialSkinName, (a, v) => a.initialSkinName = v)
            .Property("timeScale", (SkeletonAnimation a) => a.timeScale, (a, v) => a.timeScale = v)
            .Property("loop", (SkeletonAnimation a) => a.loop, (a, v) => a.loop = v)
            .Property("AnimationName", (SkeletonAnimation a) => a.AnimationName, (a, v) => a.AnimationName = v)
            .ReadOnly("skeleton", (SkeletonAnimation a) => a.skeleton)
            .ReadOnly("Skeleton", (SkeletonAnimation a) => a.skeleton)
            .ReadOnly("state", (SkeletonAnimation a) => a.state)
            .ReadOnly("AnimationState", (SkeletonAnimation a) => a.state)
            .ReadOnly("valid", (SkeletonAnimation a) => a.valid)
            .Method("Initialize", (SkeletonAnimation a, bool overwrite) => a.Initialize(overwrite))
            .Method("ClearState", (SkeletonAnimation a) => a.ClearState()),

        new LuaClass<SkeletonGraphic>("SkeletonGraphic").Base<Engine.UI.Graphic>()
            .Property("skeletonDataAsset", (SkeletonGraphic g) => g.skeletonDataAsset, (g, v) => g.skeletonDataAsset = v)
            .Property("startingAnimation", (SkeletonGraphic g) => g.startingAnimation, (g, v) => g.startingAnimation = v)
            .Property("startingLoop", (SkeletonGraphic g) => g.startingLoop, (g, v) => g.startingLoop = v)
            .Property("initialSkinName", (SkeletonGraphic g) => g.initialSkinName, (g, v) => g.initialSkinName = v)
            .Property("timeScale", (SkeletonGraphic g) => g.timeScale, (g, v) => g.timeScale = v)
            .Property("freeze", (SkeletonGraphic g) => g.freeze, (g, v) => g.freeze = v)
            .Property("material", (SkeletonGraphic g) => g.material, (g, v) => g.material = v)
            .ReadOnly("Skeleton", (SkeletonGraphic g) => g.Skeleton)
            .ReadOnly("AnimationState", (SkeletonGraphic g) => g.AnimationState)
            .ReadOnly("IsValid", (SkeletonGraphic g) => g.IsValid)
            .Method("Initialize", (SkeletonGraphic g, bool overwrite) => g.Initialize(overwrite))
            .Method("Clear", (SkeletonGraphic g) => g.Clear()),
    ];
}
