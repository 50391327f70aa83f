/*
 * Runs a particle system inside a real scene and checks how many particles live, where they fly
 * and what they add to the render list. Fixture does the shared work: it builds a scene with one
 * system, lets the test adjust it, runs a first frame of zero length, and then steps or renders on
 * demand. Time passes only through Step and Run, so ages and positions can be worked out by hand
 * from the frame length. The last test measures memory and needs its warm-up frames first.
 */
using System.Numerics;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Input;
using Solitaire.Engine.Particles;
using Solitaire.Engine.Rendering;

namespace Solitaire.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// Half a world unit on each side; the drawing test relies on it when it turns a particle size
    /// into a sprite scale.
    /// </summary>
    private static readonly Sprite Dot = new("dot", new Vector2(0.5f, 0.5f));

    private sealed class Fixture
    {
        public readonly Scene Scene = new(new EngineServices { Log = new MemoryLog() });
        public readonly RenderList List = new();
        public readonly ParticleSystem Particles;

        /// <summary>
        /// The setup runs after the defaults, so it can override them, and before the first frame,
        /// so values such as the seed are in place when the system starts.
        /// </summary>
        public Fixture(Action<ParticleSystem>? setup = null)
        {
            Particles = Scene.CreateObject("Sparks").AddComponent<ParticleSystem>();
            Particles.Sprite = Dot;
            Particles.Lifetime = FloatRange.Fixed(1f);
            setup?.Invoke(Particles);
            Step(0f); // the first frame
        }

        public void Step(float dt) => Scene.Step(new InputSnapshot(), dt);

        public void Run(float seconds, float dt = 0.1f)
        {
            // Rounded rather than cut off, because a quotient such as 0.25 / 0.05 may fall just
            // short of 5 in floats and would lose a frame.
            int frames = (int)MathF.Round(seconds / dt);
            for (int i = 0; i < frames; i++) Step(dt);
        }

        /// <summary>
        /// The same list is filled and returned on every call, so a result kept from an earlier
        /// call changes with the next one.
        /// </summary>
        public RenderList Render()
        {
            Scene.Render(List);
            return List;
        }
    }

    public class Lifecycle
    {
        /// <summary>
        /// Lives last from 0.5 to 1 second. At 0.4 none has ended, at 0.8 some have, and at 1.1 all
        /// must be gone, from the count as well as from the drawing.
        /// </summary>
        [Fact]
        public void Burst_lives_its_lifetime_then_is_gone()
        {
            var f = new Fixture(p => p.Lifetime = new FloatRange(0.5f, 1f));
            f.Particles.Emit(20);
            Assert.Equal((20, 20, true), (f.Particles.ParticleCount, f.Render().SpriteCount, f.Particles.IsAlive));

            f.Run(0.4f);
            Assert.Equal(20, f.Particles.ParticleCount);
            f.Run(0.4f);
            Assert.InRange(f.Particles.ParticleCount, 1, 19); // some have lived out their time
            f.Run(0.3f);
            Assert.Equal((0, 0, false), (f.Particles.ParticleCount, f.Render().SpriteCount, f.Particles.IsAlive));
        }

        [Fact]
        public void Emission_rate_while_playing_and_nothing_after_stop()
        {
            var f = new Fixture(p =>
            {
                p.EmissionRate = 10f;
                p.Lifetime = FloatRange.Fixed(5f);
            });
            f.Particles.Play();
            f.Run(1f);
            Assert.Equal(10, f.Particles.ParticleCount);
            // Five frames of 0.05 seconds at 10 a second make 2.5 particles. The halves must carry
            // over between frames to give 2 more, and the last half is not yet a particle.
            f.Run(0.25f, dt: 0.05f); // half a particle a frame
            Assert.Equal(12, f.Particles.ParticleCount);
            f.Particles.Stop();
            f.Run(1f);
            // Stopping ends the emission only: the particles live 5 seconds, so the system stays
            // alive while no longer playing.
            Assert.Equal((12, true, false), (f.Particles.ParticleCount, f.Particles.IsAlive, f.Particles.IsPlaying));
        }

        [Fact]
        public void Max_particles_caps_bursts_and_emission()
        {
            var f = new Fixture(p =>
            {
                p.MaxParticles = 8;
                p.EmissionRate = 100f;
                p.Lifetime = FloatRange.Fixed(10f);
            });
            f.Particles.Emit(5);
            // The second burst has room for only 3 of its 5 and is cut short without an error.
            f.Particles.Emit(5);
            Assert.Equal(8, f.Particles.ParticleCount);
            f.Particles.Play();
            f.Run(1f);
            Assert.Equal(8, f.Particles.ParticleCount);
            // Lowering the limit drops the surplus at once, with no frame in between.
            f.Particles.MaxParticles = 3;
            Assert.Equal(3, f.Particles.ParticleCount);
        }

        [Fact]
        public void Game_time_drives_them_so_a_zero_time_scale_freezes_them()
        {
            var f = new Fixture(p => p.StartSpeed = FloatRange.Fixed(1f));
            f.Particles.Emit(1);
            f.Scene.Clock.TimeScale = 0f;
            // Two seconds of frames would outlast the 1 second life, but at a time scale of 0 no
            // age is added.
            f.Run(2f);
            Assert.Equal((1, 0f), (f.Particles.ParticleCount, f.Particles.Particles[0].Age));
            f.Scene.Clock.TimeScale = 2f;
            f.Run(0.3f);
            // 0.3 seconds at double speed makes 0.6 of age, below the 1 second life, so the
            // particle is still there to ask.
            Assert.Equal(0.6f, f.Particles.Particles[0].Age, 4);
        }

        [Fact]
        public void Inactive_object_neither_moves_nor_draws_them()
        {
            var f = new Fixture(p => p.StartSpeed = FloatRange.Fixed(1f));
            f.Particles.Emit(3);
            f.Particles.SceneObject.SetActive(false);
            // Twice the lifetime passes while the object is inactive, yet all three remain: their
            // ageing is held and not caught up later.
            f.Run(2f);
            Assert.Equal((3, 0), (f.Particles.ParticleCount, f.Render().SpriteCount));
            f.Particles.SceneObject.SetActive(true);
            Assert.Equal(3, f.Render().SpriteCount);
        }
    }

    public class Motion
    {
        [Fact]
        public void Cone_up_flies_straight_up_and_gravity_bends_the_path_exactly()
        {
            var f = new Fixture(p =>
            {
                p.Shape = ParticleShape.Cone;
                p.ConeAngle = 0f;
                p.StartSpeed = FloatRange.Fixed(4f);
                p.Lifetime = FloatRange.Fixed(10f);
            });
            f.Particles.Transform.Position = new Vector3(1f, 2f, 0f);
            f.Particles.Emit(1);
            // A zero angle leaves only straight up: 4 units a second for half a second lifts the
            // particle from (1, 2) to (1, 4).
            f.Run(0.5f);
            Particle a = f.Particles.Particles[0];
            Assert.True(Vector2.Distance(new Vector2(1f, 4f), a.Position) < 1e-4f, $"{a.Position}");

            // Removes the first particle, so that index 0 below is the one launched under gravity.
            f.Particles.Clear();
            f.Particles.Gravity = new Vector2(0f, -8f);
            f.Particles.Emit(1);
            f.Run(1f, dt: 0.1f);
            Particle b = f.Particles.Particles[0];
            // y = 2 + 4 t - 4 t^2 at t = 1, whatever the frame length
            Assert.True(Vector2.Distance(new Vector2(1f, 2f), b.Position) < 1e-3f, $"{b.Position}");
            // The speed falls by 8 a second from 4, so after one second it is -4.
            Assert.True(Vector2.Distance(new Vector2(0f, -4f), b.Velocity) < 1e-3f, $"{b.Velocity}");
        }

        [Fact]
        public void Cone_follows_the_object_rotation_and_keeps_within_its_angle()
        {
            var f = new Fixture(p =>
            {
                p.Shape = ParticleShape.Cone;
                p.ConeAngle = 40f;
                p.StartSpeed = new FloatRange(1f, 3f);
            });
            // With the cone pointing along +x, Atan2 measures the distance from its axis directly
            // and stays clear of the jump at 180 degrees.
            f.Particles.Transform.LocalRotation = -90f; // up turned to the right
            f.Particles.Emit(200);
            float min = float.MaxValue, max = float.MinValue;
            foreach (Particle p in f.Particles.Particles)
            {
                float angle = MathF.Atan2(p.Velocity.Y, p.Velocity.X) * (180f / MathF.PI);
                min = MathF.Min(min, angle);
                max = MathF.Max(max, angle);
            }

            // ConeAngle is the full opening, so 40 allows 20 to either side, with 0.01 for
            // rounding. The inner limits of 15 also demand that 200 particles really spread out
            // and don't bunch around the axis.
            Assert.InRange(min, -20.01f, -15f);
            Assert.InRange(max, 15f, 20.01f);
        }

        [Fact]
        public void Circle_spreads_all_round_and_starts_inside_its_radius()
        {
            var f = new Fixture(p =>
            {
                p.Shape = ParticleShape.Circle;
                p.Radius = 0.5f;
            });
            f.Particles.Emit(200);
            int[] quadrants = new int[4];
            foreach (Particle p in f.Particles.Particles)
            {
                Assert.True(p.Position.Length() <= 0.5001f);
                // A negative x adds 1 and a negative y adds 2, which numbers the quadrants 0 to 3.
                // An even spread of 200 puts about 50 in each, and 25 to 75 leaves room for
                // chance.
                quadrants[(p.Velocity.X >= 0 ? 0 : 1) + (p.Velocity.Y >= 0 ? 0 : 2)]++;
            }

            Assert.All(quadrants, q => Assert.InRange(q, 25, 75));
        }

        [Fact]
        public void Same_seed_same_particles_other_seed_others()
        {
            // A new scene and system for each burst, so equal positions can only come from the
            // seed and not from shared state.
            static Vector2[] Burst(int seed)
            {
                var f = new Fixture(p => p.Seed = seed);
                f.Particles.Emit(5);
                f.Run(0.3f);
                Vector2[] at = new Vector2[5];
                for (int i = 0; i < 5; i++) at[i] = f.Particles.Particles[i].Position;
                return at;
            }

            Assert.Equal(Burst(7), Burst(7));
            Assert.NotEqual(Burst(7), Burst(8));
        }
    }

    public class Drawing
    {
        [Fact]
        public void Colour_and_size_go_from_start_to_end_over_the_life()
        {
            var f = new Fixture(p =>
            {
                p.StartColor = new Color4(1f, 0f, 0f, 1f);
                p.EndColor = new Color4(0f, 0f, 1f, 0f);
                p.StartSize = 0.5f;
                p.EndSize = 1.5f;
                p.SortingOrder = 7;
                p.StartRotation = FloatRange.Fixed(10f);
                p.AngularSpeed = FloatRange.Fixed(90f);
            });
            f.Particles.Transform.Position = new Vector3(0f, 0f, -2f);
            f.Particles.Emit(1);
            // Half of the 1 second life, so values should be midway: red 1 to 0 and blue 0 to 1
            // both give 0.5, and alpha 1 to 0 does too.
            f.Run(0.5f);
            SpriteDraw d = f.Render().Sprites[0];
            Assert.Equal(new Color4(0.5f, 0f, 0.5f, 0.5f), d.Color);
            // The size is halfway from 0.5 to 1.5, and the scale is that size over the sprite's
            // own: 1 / 0.5 = 2.
            Assert.Equal(new Vector2(2f, 2f), d.Scale); // 1 world unit wide, the sprite is 0.5
            Assert.Equal((Dot, 7, -2f), (d.Sprite, d.SortingOrder, d.Position.Z));
            // 10 degrees at the start plus 90 a second for half a second.
            Assert.Equal(55f, d.Rotation, 3);
        }

        [Fact]
        public void Without_a_sprite_nothing_is_drawn()
        {
            var f = new Fixture(p => p.Sprite = null);
            f.Particles.Emit(4);
            Assert.Equal(0, f.Render().SpriteCount);
        }
    }

    [Fact]
    public void Warmed_frames_of_a_playing_system_allocate_nothing()
    {
        var f = new Fixture(p =>
        {
            p.EmissionRate = 120f;
            p.Lifetime = new FloatRange(0.5f, 1.5f);
            p.Gravity = new Vector2(0f, -9.8f);
            p.MaxParticles = 512;
        });
        f.Particles.Play();
        // Two seconds of frames, longer than the longest life of 1.5, so particles are being born
        // and dying at a settled rate and the buffers have grown before measuring starts.
        for (int i = 0; i < 120; i++)
        {
            f.Step(1f / 60f);
            f.Render();
        }

        // The counter covers the current thread only, so both readings must be taken on the thread
        // that runs the frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            f.Step(1f / 60f);
            // Bursts did not occur in the warm-up, so 30 extra particles must also fit without new
            // memory.
            if (i % 50 == 0) f.Particles.Emit(30);
            f.Render();
        }

        // Read before any assertion runs, so that the assertions' own allocations are not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against an empty pass: a system that drew nothing would also allocate nothing.
        // 120 a second living about 1 second gives some 120, plus what is left of the bursts.
        Assert.InRange(f.List.SpriteCount, 60, 250);
    }
}
