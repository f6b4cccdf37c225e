namespace Velmoran.Game;

/// <summary>
/// The character mode: the character of the marker in range shown with its interaction panel, and the way back to
/// the map.
/// </summary>
public sealed partial class GameMapManager
{
    private void activateCharacterInteractionMode(GameNavMarker newMarker)
    {
        isInCharacterInteractionMode = true;
        ARMapMarkers?.SetActive(false);
        selectedInRangeMarker = newMarker;
        ActivateCharacter(newMarker.id);
        ARGameNavPanel?.SetActive(false);
        ARMarkerDetailsPanel?.SetActive(false);
        // The encounter takes the whole screen: the journal and the delete prompt of the hidden details panel close.
        journal?.SetActive(false);
        deletePromptPanel?.SetActive(false);
        ActivateInteractionPanel();
    }

    private void deactivateCharacterInteractionMode() => BackToMap();

    /// <summary>Back to the map from any panel; the next check brings the character back if its marker is still in range.</summary>
    public void resumeGame() => BackToMap();

    private void BackToMap()
    {
        isInCharacterInteractionMode = false;
        ARMapMarkers?.SetActive(true);
        DeactivateAllCharacters();
        ARGameNavPanel?.SetActive(true);
        ARMarkerDetailsPanel?.SetActive(false);
        DeactivateInteractionPanel();
    }

    /// <summary>
    /// Shows the character of marker <paramref name="id"/> alone. When no character has that id none shows, and
    /// <see cref="activeCharacter"/> is cleared, so the photo tools never aim at a hidden character.
    /// </summary>
    private void ActivateCharacter(string id)
    {
        HideAllCharacters();
        activeCharacter = null;
        var character = ARGameCharacters?.FindChild(id);
        if (character is null) return;
        character.SetActive(true);
        activeCharacter = character;
    }

    private void DeactivateAllCharacters()
    {
        HideAllCharacters();
        activeCharacter = null;
    }

    private void HideAllCharacters()
    {
        if (ARGameCharacters is null) return;
        var children = ARGameCharacters.Transform;
        for (int i = 0; i < children.ChildCount; i++) children.GetChild(i).Owner.SetActive(false);
    }

    private void ActivateInteractionPanel()
    {
        targetMeter?.SetActive(true);
        ARCharacterInteractionPanel?.SetActive(true);
        _interactionPanel?.Detected();
    }

    private void DeactivateInteractionPanel()
    {
        targetMeter?.SetActive(false);
        ARCharacterInteractionPanel?.SetActive(false);
    }
}
