using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// The medication list of the profile page: preventers and relievers with their counts, and the button that
/// adds one; the list's popups are <see cref="MedicationEditor"/>. The list travels in the profile.
/// </summary>
public sealed partial class ProfileController
{
    /// <summary>The list's add/edit and delete popups.</summary>
    public MedicationEditor Medications { get; }

    public int medicationCategoryOneValue = 1;

    public int medicationCategoryTwoValue = 2;

    /// <summary>Preventers.</summary>
    public ItemList<MedicationProfileHanlder> medicationCategoryOneTransfer { get; }

    /// <summary>Relievers.</summary>
    public ItemList<MedicationProfileHanlder> medicationCategoryTwoTransfer { get; }

    public TextWidget medicationCategoryOneCountText { get; } = new("medicationCategoryOneCountText", "0");

    public TextWidget medicationCategoryTwoCountText { get; } = new("medicationCategoryTwoCountText", "0");

    /// <summary>Shown to registered users only.</summary>
    public ButtonWidget addMedicationBtn { get; } = new("addMedicationBtn", active: false);

    /// <summary>Shown to guests instead: the list is kept with an account.</summary>
    public PageObject medicationGuestNote { get; } = new("medicationGuestNote", active: false);

    private MedicationProfileHanlder NewMedicationCard() => new(language) { editor = this };

    internal static bool IsRegistered(Player? player) => player is { id: not 0 };

    /// <summary>
    /// Rebuilds both sections from scratch, so the indices held by the cards match the list as it
    /// is now. A missing player, data or list gives two empty sections and counts of 0.
    /// </summary>
    public void RefreshMedicationItems(Player? player)
    {
        medicationCategoryOneTransfer.Clear();
        medicationCategoryTwoTransfer.Clear();
        int one = 0, two = 0;
        var medications = player?.data?.medications ?? [];
        for (var k = 0; k < medications.Count; k++)
        {
            // A null entry gets no card but still uses up its index. The card's id must stay the
            // position in the whole list, since editing and deleting look the medicine up by it.
            if (medications[k] is not { } m) continue;
            ItemList<MedicationProfileHanlder> section;
            if (m.category == medicationCategoryOneValue)
            {
                one++;
                section = medicationCategoryOneTransfer;
            }
            else if (m.category == medicationCategoryTwoValue)
            {
                two++;
                section = medicationCategoryTwoTransfer;
            }
            else
            {
                // A medicine of another category stays in the stored list but is neither shown nor
                // counted.
                continue;
            }

            // With categories 1, 2, 1 the first section's cards get ids 0 and 2, and the second
            // section's card gets 1.
            section.Instantiate().SetData(k, m.category, m.name, m.dosage, m.frequency, m.note);
        }

        medicationCategoryOneCountText.Text = one.ToString(System.Globalization.CultureInfo.InvariantCulture);
        medicationCategoryTwoCountText.Text = two.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The add button and the guest note are opposites, so exactly one of them shows; with no
        // player it is the note.
        addMedicationBtn.SetActive(IsRegistered(player));
        medicationGuestNote.SetActive(!IsRegistered(player));
    }
}
