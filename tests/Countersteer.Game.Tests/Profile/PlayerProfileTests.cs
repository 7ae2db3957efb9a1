/*
 * Checks what the player's profile reads, stores and announces: defaults, names, money, and the
 * entries kept per car and per track. PlayerProfile is static and works on the store that
 * ProfileFixture provides, so a test writes through one of the two and checks through the other.
 * The cars, tracks and colours used also come from the fixture.
 */
using System.Text.RegularExpressions;
using Countersteer.Engine.Storage;
using Countersteer.Game.Profile;

namespace Countersteer.Game.Tests.Profile;

public class PlayerProfileTests : ProfileFixture
{
    [Fact]
    public void Fresh_store_reads_the_defaults_and_creates_no_key()
    {
        Assert.Equal(0, PlayerProfile.Money);
        Assert.Equal(0, PlayerProfile.TotalScore);
        Assert.Equal(0, PlayerProfile.BestScore);
        Assert.Equal("--", PlayerProfile.BestScoreCar);
        Assert.Equal(0f, PlayerProfile.RaceTime);
        Assert.Equal(0f, PlayerProfile.TotalDistance);
        Assert.Equal(0f, PlayerProfile.GetRaceTimeForTrack(Track1));
        Assert.Equal(0f, PlayerProfile.GetBestLapForTrack(Track1));
        Assert.Equal(0, PlayerProfile.GetCarColorIndex(CarA));
        Assert.False(PlayerProfile.ObjectIsBought(CarA));
        Assert.False(PlayerProfile.TrackIsComplited(Track1));
        Assert.True(GameOptions.EnableAI);
        Assert.False(GameOptions.SoundIsMute);
        Assert.Equal(ControlType.Arrows, GameOptions.CurrentControl);
        Assert.Equal(0, GameOptions.ActiveCameraIndex);

        // Reading must not write: a default saved on first read would turn up here. The nickname
        // is not among the reads above because its first read does create an entry.
        Assert.Empty(Store.Entries());
    }

    [Fact]
    public void Nickname_is_generated_once_and_kept()
    {
        Assert.False(Store.HasKey("nn"));
        string first = PlayerProfile.NickName;

        // The number runs from 0 to 99999 and has no leading zeros.
        Assert.Matches(new Regex("^Player (0|[1-9][0-9]{0,4})$"), first);
        Assert.True(Store.HasKey("nn"));
        Assert.Equal(first, PlayerProfile.NickName);

        // Empty and null are ignored, not stored, so the generated name survives both.
        PlayerProfile.NickName = "";
        PlayerProfile.NickName = null!;
        Assert.Equal(first, PlayerProfile.NickName);

        PlayerProfile.NickName = "Ace";
        Assert.Equal("Ace", Store.GetString("nn"));
    }

    /// <summary>The nickname and the best drift's car are shown on screens and recorded into replays: an edited store's control characters are not.</summary>
    [Fact]
    public void Names_edited_into_the_store_are_shown_without_control_characters()
    {
        Store.SetString("nn", "\u001b[2JEve\u202e" + new string('x', 100));
        Store.SetString("BestScore_car", "Kaze\u0007");
        // The escape and the text-direction character are dropped, leaving the 6 characters of
        // [2JEve. The long name is then cut to 40: 6 + 33 x + the ellipsis.
        Assert.Equal("[2JEve" + new string('x', 33) + "…", PlayerProfile.NickName);
        Assert.Equal("Kaze", PlayerProfile.BestScoreCar);
    }

    [Fact]
    public void Money_change_is_announced_once_before_it_is_stored()
    {
        var seen = new List<(int Arg, int StoredDuringCall)>();
        // The handler reads Money during the call, so each pair holds the new amount beside the
        // one still stored: (250, 0) means the event came before the write.
        void Handler(int v) => seen.Add((v, PlayerProfile.Money));
        PlayerProfile.OnMoneyChanged += Handler;
        try
        {
            // Money already reads 0 in a fresh store, so this assignment changes nothing and must
            // stay silent.
            PlayerProfile.Money = 0;
            Assert.Empty(seen);

            PlayerProfile.Money = 250;
            Assert.Equal([(250, 0)], seen);
            Assert.Equal(250, PlayerProfile.Money);

            PlayerProfile.Money = 250;
            Assert.Single(seen);
        }
        finally
        {
            PlayerProfile.OnMoneyChanged -= Handler;
        }
    }

    [Fact]
    public void Per_asset_keys_are_composed_from_the_asset_name()
    {
        PlayerProfile.SetObjectAsBought(CarA);
        PlayerProfile.SetTrackAsComplited(Track1);
        PlayerProfile.SetRaceTimeForTrack(Track1, 95.5f);
        PlayerProfile.SetBestLapForTrack(Track1, 31.25f);
        PlayerProfile.SetCarColor(CarA, Blue);

        // The bought and completed entries hold 0 and still read as true below, so it is the key's
        // presence that counts, not its value. The entries come in ordinal order, capitals first,
        // which puts cci_CarA last; its 1 is Blue's index in the car's list.
        Assert.Equal(
            [
                new StoredEntry("CarA_Bought", StoredType.Int, "0"),
                new StoredEntry("LapTime_Track1", StoredType.Float, "31.25"),
                new StoredEntry("RaceTime_Track1", StoredType.Float, "95.5"),
                new StoredEntry("Track1_Comleted", StoredType.Int, "0"),
                new StoredEntry("cci_CarA", StoredType.Int, "1"),
            ],
            Store.Entries());
        Assert.True(PlayerProfile.ObjectIsBought(CarA));
        Assert.True(PlayerProfile.TrackIsComplited(Track1));
        Assert.Equal(95.5f, PlayerProfile.GetRaceTimeForTrack(Track1));
        Assert.Equal(31.25f, PlayerProfile.GetBestLapForTrack(Track1));
    }

    [Fact]
    public void Colour_not_in_the_list_stores_minus_one()
    {
        // A colour is matched as a whole, so Blue with another smoothness is not found in the
        // list.
        PlayerProfile.SetCarColor(CarA, Blue with { m_Smoothness = 0.81f });
        Assert.Equal(-1, PlayerProfile.GetCarColorIndex(CarA));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(-1, 0)]
    [InlineData(7, 2)]
    public void Stored_colour_index_is_clamped_to_the_list(int stored, int expectedIndex)
    {
        Store.SetInt("cci_CarA", stored);
        // The -1 left by an unlisted colour reads as the first colour, and 7 as the last, index 2.
        Assert.Equal(CarA.AvailibleColors[expectedIndex], PlayerProfile.GetCarColor(CarA));
    }
}
