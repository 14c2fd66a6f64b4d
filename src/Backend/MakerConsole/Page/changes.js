// Changes: what was done through the console, by whom; a page at a time, by kind and by who.
import { $, api, cell, fill, fillOptions, download, utc, guarded } from "./common.js";

// The page is keyed by entry ids: Older asks for the entries before the last one shown, Newer for
// those after the first, so entries recorded meanwhile neither repeat nor skip a row.
let cursor = {};
let shown = [];

function filterQuery() {
  const query = new URLSearchParams();
  if ($("changes-action").value) query.set("action", $("changes-action").value);
  if ($("changes-actor").value) query.set("actor", $("changes-actor").value);
  return query;
}

async function showPage() {
  const query = filterQuery();
  for (const [key, value] of Object.entries(cursor)) query.set(key, value);
  const page = await api("/audit?" + query);
  fillOptions($("changes-action"), ["", ...page.actions], (a) => a, (a, name) => (a ? name(a) : "every kind"));
  fillOptions($("changes-actor"), ["", ...page.actors], (a) => a, (a, name) => (a ? name(a) : "anyone"));
  shown = page.entries;
  fill("audit-table", shown, (row, a) => {
    row.dataset.id = a.id;
    cell(row, utc(a.atMs)); cell(row, a.actor); cell(row, a.action); cell(row, a.detail, "text");
  });
  const last = page.start + shown.length - 1;
  $("changes-newer").disabled = shown.length === 0 || page.start <= 1;
  $("changes-older").disabled = shown.length === 0 || last >= page.total;
  $("changes-info").textContent = page.total === 0 ? "No entries"
    : shown.length === 0 ? `No entries here, ${page.total} in all`
    : `Entries ${page.start}–${last} of ${page.total}`;
}

// Opening the tab or changing a filter shows the newest entries.
export function load() {
  cursor = {};
  return showPage();
}

export function wire() {
  $("changes-action").addEventListener("change", guarded(load));
  $("changes-actor").addEventListener("change", guarded(load));
  $("changes-newer").addEventListener("click", guarded(() => { cursor = { after: shown[0].id }; return showPage(); }));
  $("changes-older").addEventListener("click", guarded(() => { cursor = { before: shown[shown.length - 1].id }; return showPage(); }));
  $("changes-export").addEventListener("click", guarded(() => download("/audit?" + filterQuery(), "changes.csv")));
}
