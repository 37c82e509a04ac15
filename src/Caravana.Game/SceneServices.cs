using Caravana.Game.Ads;
using Caravana.Game.Attractions;
using Caravana.Game.Account;
using Caravana.Game.Avatar;
using Caravana.Game.Core;
using Caravana.Game.DayNight;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Game.Save;
using Caravana.Game.Ui;
using Caravana.Platform.Core;

namespace Caravana.Game;

/// <summary>
/// The game's managers are services of the world they live in: each registers itself when it
/// wakes and leaves when it is destroyed, and components find them through their own world. Two
/// worlds (the tests build many at once) never see each other's managers.
/// </summary>
public static class SceneServices
{
    extension(World world)
    {
        // Always there while the game scene runs: asking for one elsewhere is a fault worth naming.
        public GameManager GameManager => world.Require<GameManager>();
        public Inventario Inventario => world.Require<Inventario>();
        public UnidadePark UnidadePark => world.Require<UnidadePark>();
        public Alertas Alertas => world.Require<Alertas>();
        public Tablet Tablet => world.Require<Tablet>();
        public MenuInteracao MenuInteracao => world.Require<MenuInteracao>();
        public Tutorial Tutorial => world.Require<Tutorial>();
        public CameraPrincipal CameraPrincipal => world.Require<CameraPrincipal>();
        public FixedTouchField FixedTouchField => world.Require<FixedTouchField>();
        public PopulacaoDeVisitantes Populacao => world.Require<PopulacaoDeVisitantes>();
        public SpawnDeItens SpawnDeItens => world.Require<SpawnDeItens>();
        public Salvamento Salvamento => world.Require<Salvamento>();

        // Present only in some scenes or set-ups.
        public Conta? Conta => world.Find<Conta>();
        public DiaNoite? DiaNoite => world.Find<DiaNoite>();
        public MenuPausa? MenuPausa => world.Find<MenuPausa>();
        public Anuncios? Anuncios => world.Find<Anuncios>();

        /// <summary>The live manager of this kind in this world, or null.</summary>
        public T? Find<T>() where T : Component =>
            world.Services.Get<T>() is { IsDestroyed: false } c ? c : null;

        public bool Has<T>() where T : Component => world.Find<T>() is not null;

        public T Require<T>() where T : Component =>
            world.Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in this world's scene.");
    }

    /// <summary>Makes <paramref name="manager"/> the one its world's components find.</summary>
    public static void Register<T>(this T manager) where T : Component => manager.World.Services.Set(manager);

    /// <summary>Withdraws <paramref name="manager"/> if it is still the registered one.</summary>
    public static void Unregister<T>(this T manager) where T : Component => manager.World.Services.Remove(manager);
}
