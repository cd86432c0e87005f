/*
 * Times writing and reading a large generated profile through a real file. Setup seeds the id
 * source, builds the profile, creates a scratch folder and saves once, so the load benchmarks have
 * a file to read even when Save is not measured. Save rewrites that same file, while both loads
 * parse it and pass the result to Check. Cleanup removes the folder.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Platform;
using Game.Characters;
using Game.Data;
using Game.World;

namespace Bench;

/// <summary>
/// Saving and loading a large profile: 10 characters, each with <see cref="ItemsPerCharacter"/> stacks in the
/// inventory, a few equipped, slaves and two saved places. Save is stamping, writing the text and flushing it to
/// disk through the atomic write, as the game manager saves; load is reading the file, parsing it and checking its
/// hash (from the file's bytes, and from its text).
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    /// <summary>
    /// Setup builds a new profile for each value, giving 5,000 or 20,000 inventory stacks over the
    /// ten characters.
    /// </summary>
    [Params(500, 2000)]
    public int ItemsPerCharacter;

    private LocalPlayerProfile<CharacterProfile> _profile = null!;
    private string _dir = null!;
    private string _path = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Must run before BigProfile, which takes its ids from this shared source; only its other
        // random values come from a generator of its own.
        Ids.Seed(11);
        _profile = BigProfile(10, ItemsPerCharacter);
        _dir = ScratchFolder.Create("hollowmark-bench-save-");
        _path = Path.Combine(_dir, "player.dat");
        Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A folder that cannot be deleted because of an I/O error is left behind rather than
        // failing the run; other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public int Save()
    {
        var bytes = ProfileSaveFormat.WriteUtf8(_profile);
        SafeFile.WriteAtomic(_path, bytes);
        return bytes.Length;
    }

    [Benchmark]
    public int Load() => Check(ProfileSaveFormat.Read(File.ReadAllBytes(_path)));

    [Benchmark]
    public int LoadText() => Check(ProfileSaveFormat.Read(File.ReadAllText(_path)));

    private static int Check(LocalPlayerProfile<CharacterProfile> profile)
    {
        // Validation is part of the measured load time, and a failure stops the benchmark instead
        // of letting it report figures for an invalid profile.
        if (!ProfileSaveFormat.ValidateProfile(profile)) throw new InvalidOperationException("the bench save does not validate");
        return profile.CharacterProfiles.Count;
    }

    internal static LocalPlayerProfile<CharacterProfile> BigProfile(int characters, int items)
    {
        var p = new LocalPlayerProfile<CharacterProfile>();
        // Empties whatever list a new profile starts with, so the result holds exactly the
        // requested number of characters.
        p.CharacterProfiles.Clear();
        var rng = new Pcg32(5);
        for (int c = 0; c < characters; c++)
        {
            var ch = new CharacterProfile { Name = "Character " + c, CurrentZone = Ids.NewGuid(), Health = 80f, IsInitialized = true };
            for (int i = 0; i < items; i++)
            {
                ch.Inventory.Add(new InventoryItem
                {
                    Id = Ids.NewGuid(), Count = 1 + rng.Next(20), Durability = rng.NextFloat(), Charges = rng.Next(30),
                    StockDay = rng.NextFloat() * 100f, Quality = rng.Next(4), ChargeId = i % 5 == 0 ? Ids.NewGuid() : "",
                });
            }
            // The equipped entries are the same objects as the first two inventory stacks, not
            // copies, so items must be at least 2 or the indexing throws.
            ch.Equipment.EquipmentMap[EquipmentSlot.Main_Weapon] = ch.Inventory[0];
            ch.Equipment.EquipmentMap[EquipmentSlot.Chest] = ch.Inventory[1];
            for (int q = 0; q < 20; q++) ch.Quests.Add("quest-" + q);
            for (int s = 0; s < 3; s++)
            {
                var slave = new NPCSnapshot { Id = Ids.NewGuid(), TemplateId = Ids.NewGuid(), Health = 50f, FirstName = "Slave " + s };
                for (int i = 0; i < 10; i++) slave.Inventory.Add(new InventoryItem { Id = Ids.NewGuid(), Count = 1 });
                ch.Slaves.Add(slave);
            }
            // The two places hold 20 objects with one stack each, which with the 30 stacks of the
            // three snapshots above adds 70 stacks per character, whatever the value of items.
            for (int l = 0; l < 2; l++)
            {
                var loc = new Location { Id = Ids.NewGuid(), Scene = "Levels/Camp", Seed = rng.Next(1000), WorldPosition = new Vector3(l, 0, c) };
                for (int g = 0; g < 20; g++)
                {
                    var state = new GameObjectState { templateId = Ids.NewGuid(), position = new Vector3(g, 0, l), rotation = Quaternion.identity };
                    state.Items.Add(new InventoryItem { Id = Ids.NewGuid(), Count = 2 });
                    loc.GameObjects.Add(state);
                }
                ch.WorldState.Locations.Add(loc);
            }
            ch.ProfileStats.RegisterKill(Ids.NewGuid(), 3);
            p.CharacterProfiles.Add(ch);
        }
        return p;
    }
}
