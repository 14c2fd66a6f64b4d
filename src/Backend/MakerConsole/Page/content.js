// Content updates: stage files, preview and publish a release, roll back.
import { $, api, postJson, say, cell, button, fill, fillOptions, inline, setLine, utc, guarded } from "./common.js";

/**
 * Refills the product dropdown before loadProduct runs, because product() may take its name from
 * there. Besides opening the tab, upload calls it again so that a product that was just named can
 * appear in the list.
 */
export async function load() {
  const products = await api("/updates");
  fillOptions($("update-product"), products, (p) => p, (p, name) => name(p));
  await loadProduct();
}

/**
 * A name typed in the new-product field wins over the dropdown; spaces alone count as nothing
 * typed. Preview, publish and upload ask here too, so they follow the typed name while it stands
 * there.
 */
const product = () => $("update-new-product").value.trim() || $("update-product").value;

/**
 * Path parts are encoded one by one so that the slashes between them survive: "maps/level 1.txt"
 * becomes "maps/level%201.txt", while encoding the whole would also turn the slash into %2F.
 */
const filePath = (name) => name.split("/").map(encodeURIComponent).join("/");

/**
 * Draws the info line and the three tables from a single answer. The name is read once, so the
 * buttons of a row keep acting on the product they were drawn for, whatever the fields say later.
 * An earlier preview is hidden first, as the staged files or releases it was made from may have
 * changed.
 */
async function loadProduct() {
  const name = product();
  $("update-preview").hidden = true;
  $("update-preview-info").textContent = "";
  if (!name) { $("update-info").textContent = "No product yet: name a new one and upload its files."; return; }
  const view = await api(`/updates/${encodeURIComponent(name)}`);
  setLine($("update-info"), (label) => view.published
    ? `served: version ${label(view.published.version)}, id ${view.published.id}, ${view.published.files} files` +
      (view.source === "folder" ? " (from the product folder; the first release starts from it)" : "")
    : "nothing published yet");
  fill("update-files", view.files, (row, f) => {
    row.dataset.name = f.name;
    row.dataset.state = f.state;
    // A null size leaves the cell blank, whereas an empty file still shows 0. Without a hash of
    // its own the row falls back to publishedHash.
    cell(row, f.name); cell(row, f.size === null ? "" : f.size, "number"); cell(row, f.hash || f.publishedHash, "mono"); cell(row, f.state, "state " + f.state);
    const actions = cell(row, "");
    if (f.state === "staged") {
      button(actions, "Delete", guarded(async () => {
        await api(`/updates/${encodeURIComponent(name)}/files/${filePath(f.name)}`, { method: "DELETE" });
        say((file) => `Deleted the staged ${file(f.name)}.`);
        await loadProduct();
      }));
    }
  });
  fill("update-releases", view.releases, (row, r) => {
    row.dataset.release = r.id;
    cell(row, r.id, "number"); cell(row, r.version); cell(row, r.files, "number"); cell(row, r.author); cell(row, utc(r.createdMs)); cell(row, r.note, "text");
    const actions = cell(row, "");
    // The first release in the list gets no button, so the list is expected newest first. This
    // callback doesn't run for an empty list, so releases[0] exists here.
    if (r.id !== view.releases[0].id) {
      button(actions, "Roll back to this", guarded(async () => {
        if (!confirm(`Serve the files of release ${r.id} (version ${inline(r.version)}) again, as a new release?`)) return;
        const table = await postJson(`/updates/${encodeURIComponent(name)}/rollback`, { release: r.id, note: $("update-note").value.trim() });
        // The note field is shared with publish. It is emptied after the request has succeeded, so
        // a refused rollback keeps the text.
        $("update-note").value = "";
        await loadProduct();
        say(`Release ${table.id} repeats release ${r.id}; clients fetch it now.`);
      }));
    }
  });
  fill("update-fetches", view.fetches, (row, f) => {
    row.dataset.name = f.path;
    cell(row, f.path); cell(row, f.fetches, "number"); cell(row, utc(f.lastMs));
  });
}

// Each refused name beside the reason; an empty list hides the table.
function showRefused(problems) {
  // The argument must be an array, possibly empty, since its length is read below.
  fill("update-refused", problems, (row, p) => { row.dataset.name = p.name; cell(row, p.name); cell(row, p.rule, "error text"); });
  $("update-refused").hidden = problems.length === 0;
}

/**
 * Checks the names in one request, then sends the files one after another and stops at the first
 * failure; those already sent are not taken back. From a chosen folder, "game/maps/a.txt" is sent
 * as "maps/a.txt".
 */
async function upload(files, fromFolder) {
  const name = product();
  if (!name) { say("Choose or name a product first.", true); return; }
  // A folder's files keep their paths below the chosen folder.
  const items = [...files].map((file) => ({
    file, path: fromFolder && file.webkitRelativePath ? file.webkitRelativePath.split("/").slice(1).join("/") : file.name,
  }));
  showRefused([]);
  try {
    // The whole upload is checked first: one refused name and nothing of it is staged.
    await postJson(`/updates/${encodeURIComponent(name)}/check`, { names: items.map((i) => i.path) });
  } catch (e) {
    if (e.status === 401) return;
    showRefused(e.problems);
    say(`Nothing was uploaded: ${inline(e.message)}`, true);
    return;
  }
  // Counts accepted files, so a refusal of the third of five reports 2 of 5.
  let count = 0;
  for (const item of items) {
    try {
      await api(`/updates/${encodeURIComponent(name)}/files/${filePath(item.path)}`,
        { method: "PUT", headers: { "Content-Type": "application/octet-stream" }, body: item.file });
    } catch (e) {
      if (e.status === 401) return;
      // An error without a problem list still gets a row, built from the path and the message.
      showRefused(e.problems.length ? e.problems : [{ name: item.path, rule: e.message }]);
      say((file) => `Uploaded ${count} of ${items.length} file(s); ${file(item.path)} was refused: ${inline(e.message)}`, true);
      return;
    }
    count++;
  }
  // Emptied before load, so that product() reads the dropdown again. load shows whatever the
  // dropdown then holds, hence the next step selects the uploaded product and loads once more.
  $("update-new-product").value = "";
  await load();
  if ([...$("update-product").options].some((o) => o.value === name)) { $("update-product").value = name; await loadProduct(); }
  say((product) => `Uploaded ${count} file(s) to ${product(name)}. Publish a new release to offer them to clients.`);
}

/**
 * A change with a before hash is listed as changed, one without as added. Names that stand in the
 * way of the release go to the same table that refused uploads use.
 */
async function preview() {
  const name = product();
  const next = await api(`/updates/${encodeURIComponent(name)}/preview`);
  fill("update-preview", next.changes, (row, c) => {
    row.dataset.name = c.name;
    cell(row, c.name); cell(row, c.before ? "changed" : "added"); cell(row, c.size, "number"); cell(row, c.before || "", "mono"); cell(row, c.after, "mono");
  });
  $("update-preview").hidden = next.changes.length === 0;
  $("update-preview-info").textContent = `The next release adds or changes ${next.changes.length} file(s) and keeps ${next.unchanged} as they are.`;
  showRefused(next.problems);
}

/**
 * Just the request sits in the try: an error while reloading afterwards must not be reported as
 * "Nothing was published". On refusal the version and note stay in their fields for another
 * attempt.
 */
async function publish() {
  const name = product();
  let table;
  try {
    table = await postJson(`/updates/${encodeURIComponent(name)}/publish`, { version: $("update-version").value.trim(), note: $("update-note").value.trim() });
  } catch (e) {
    if (e.status !== 401) { showRefused(e.problems); say(`Nothing was published: ${inline(e.message)}`, true); }
    return;
  }
  $("update-version").value = "";
  $("update-note").value = "";
  showRefused([]);
  await loadProduct();
  say((label) => `Published release ${table.id}, version ${label(table.version)} of ${label(name)} with ${table.files} files.`);
}

export function wire() {
  $("update-product").addEventListener("change", guarded(loadProduct));
  // The input is emptied at once, so choosing the same files again, after a refusal or not, uploads again.
  const chosen = (input, fromFolder) => guarded(() => {
    // Copied into an array first, because emptying the input also clears its selection.
    const files = [...input.files];
    input.value = "";
    return upload(files, fromFolder);
  });
  $("update-upload-files").addEventListener("change", chosen($("update-upload-files"), false));
  $("update-upload-folder").addEventListener("change", chosen($("update-upload-folder"), true));
  $("update-publish").addEventListener("click", guarded(publish));
  $("update-preview-button").addEventListener("click", guarded(preview));
}
