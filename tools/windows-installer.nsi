; The Windows installer: tools/package.sh runs makensis on this with
;   -DVERSION=0.1.0 -DGAME=<the game's folder> -DICON=<TinyTruckWorks.ico> -DOUTFILE=<setup.exe>
;   -DUNFILES=<unfiles.nsh> -DSIZE_KB=<size of the game>
; UNFILES deletes the game's own files one by one (package.sh writes it from the folder), so the uninstaller
; removes exactly what was installed and never anything else in a folder the parent chose to install into.
;
; It installs for the one user, with no administrator rights, into %LOCALAPPDATA%\Programs\Tiny Truck Works,
; adds a Start-menu entry and an entry in "Installed apps". The uninstaller also removes the picture cache
; (%LOCALAPPDATA%\TinyTruckWorks\Cache, which the game makes again whenever it needs it) and keeps the progress
; (%APPDATA%\TinyTruckWorks) unless the parent ticks the box to forget it.

Unicode true
Target amd64-unicode
ManifestDPIAware true
ManifestSupportedOS Win10
RequestExecutionLevel user
SetCompressor /SOLID lzma
SetCompressorDictSize 32

!define UNINSTALL_KEY "Software\Microsoft\Windows\CurrentVersion\Uninstall\TinyTruckWorks"
!define UNINSTALLER "Uninstall Tiny Truck Works.exe"

Name "Tiny Truck Works"
OutFile "${OUTFILE}"
InstallDir "$LOCALAPPDATA\Programs\Tiny Truck Works"
InstallDirRegKey HKCU "${UNINSTALL_KEY}" "InstallLocation"
BrandingText "Tiny Truck Works ${VERSION}"

VIProductVersion "${VERSION}.0"
VIFileVersion "${VERSION}.0"
VIAddVersionKey /LANG=0 "ProductName" "Tiny Truck Works"
VIAddVersionKey /LANG=0 "CompanyName" "Tiny Truck Works"
VIAddVersionKey /LANG=0 "LegalCopyright" "Copyright © 2026 Tiny Truck Works"
VIAddVersionKey /LANG=0 "FileDescription" "Tiny Truck Works setup"
VIAddVersionKey /LANG=0 "FileVersion" "${VERSION}"
VIAddVersionKey /LANG=0 "ProductVersion" "${VERSION}"

!include "MUI2.nsh"

!define MUI_ICON "${ICON}"
!define MUI_UNICON "${ICON}"
!define MUI_ABORTWARNING
!define MUI_FINISHPAGE_RUN "$INSTDIR\TinyTruckWorks.exe"
!define MUI_FINISHPAGE_NOREBOOTSUPPORT

!insertmacro MUI_PAGE_WELCOME
!insertmacro MUI_PAGE_DIRECTORY
!insertmacro MUI_PAGE_INSTFILES
!insertmacro MUI_PAGE_FINISH

!insertmacro MUI_UNPAGE_CONFIRM
!insertmacro MUI_UNPAGE_COMPONENTS
!insertmacro MUI_UNPAGE_INSTFILES

; The game's own languages; Windows picks the one the computer speaks.
!insertmacro MUI_LANGUAGE "English"
!insertmacro MUI_LANGUAGE "German"
!insertmacro MUI_LANGUAGE "French"
!insertmacro MUI_LANGUAGE "Spanish"
!insertmacro MUI_LANGUAGE "Italian"
!insertmacro MUI_LANGUAGE "PortugueseBR"

LangString ForgetProgress ${LANG_ENGLISH} "Also forget the progress (which trucks are unlocked)"
LangString ForgetProgress ${LANG_GERMAN} "Auch den Fortschritt vergessen (welche Lastwagen freigeschaltet sind)"
LangString ForgetProgress ${LANG_FRENCH} "Oublier aussi la progression (les camions débloqués)"
LangString ForgetProgress ${LANG_SPANISH} "Olvidar también el progreso (qué camiones están desbloqueados)"
LangString ForgetProgress ${LANG_ITALIAN} "Dimentica anche i progressi (quali camion sono sbloccati)"
LangString ForgetProgress ${LANG_PORTUGUESEBR} "Esquecer também o progresso (quais caminhões estão desbloqueados)"

Section "Tiny Truck Works" GameSection
    SectionIn RO
    SetShellVarContext current
    SetOutPath "$INSTDIR"
    File /r "${GAME}/*"
    WriteUninstaller "$INSTDIR\${UNINSTALLER}"
    CreateShortCut "$SMPROGRAMS\Tiny Truck Works.lnk" "$INSTDIR\TinyTruckWorks.exe" "" "$INSTDIR\TinyTruckWorks.exe" 0
    WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayName" "Tiny Truck Works"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayVersion" "${VERSION}"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "Publisher" "Tiny Truck Works"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayIcon" "$INSTDIR\TinyTruckWorks.exe,0"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "InstallLocation" "$INSTDIR"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "UninstallString" '"$INSTDIR\${UNINSTALLER}"'
    WriteRegStr HKCU "${UNINSTALL_KEY}" "QuietUninstallString" '"$INSTDIR\${UNINSTALLER}" /S'
    WriteRegDWORD HKCU "${UNINSTALL_KEY}" "EstimatedSize" ${SIZE_KB}
    WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoModify" 1
    WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoRepair" 1
SectionEnd

Section "un.Tiny Truck Works" UninstallGame
    SectionIn RO
    SetShellVarContext current
    !include "${UNFILES}"
    Delete "$INSTDIR\${UNINSTALLER}"
    RMDir "$INSTDIR"
    Delete "$SMPROGRAMS\Tiny Truck Works.lnk"
    ; The picture cache is the game's alone and is made again whenever it is needed.
    RMDir /r "$LOCALAPPDATA\TinyTruckWorks\Cache"
    RMDir "$LOCALAPPDATA\TinyTruckWorks"
    DeleteRegKey HKCU "${UNINSTALL_KEY}"
SectionEnd

Section /o "un.$(ForgetProgress)" UninstallProgress
    SetShellVarContext current
    ; progress.json, settings.json and the log, nothing else lives there.
    RMDir /r "$APPDATA\TinyTruckWorks"
SectionEnd
